using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>What the two drag handlers share: the pointer offset taken on press and the three listener lists notified on press, drag and release.</summary>
public abstract class PointerHandler : Component
{
    public Vector3 offset;
    public readonly List<Action> ActionDownEvent = new();
    public readonly List<Action> ActionMoveEvent = new();
    public readonly List<Action> ActionUpEvent = new();

    public void AddActionDownListener(Action listener) => ActionDownEvent.Add(listener);
    public void RemoveActionDownListener(Action listener) => ActionDownEvent.Remove(listener);
    public void AddActionMoveListener(Action listener) => ActionMoveEvent.Add(listener);
    public void RemoveActionMoveListener(Action listener) => ActionMoveEvent.Remove(listener);
    public void AddActionUpListener(Action listener) => ActionUpEvent.Add(listener);
    public void RemoveActionUpListener(Action listener) => ActionUpEvent.Remove(listener);

    // Both handlers raise the sprite they drag above the rest.
    protected override string? Lacks() => LacksSprite();

    /// <summary>The pointer's world point at depth 0.</summary>
    protected Vector3 PointerWorld => Engine.ScreenToWorld(Engine.Input.Position);

    /// <summary>Records how far the object sits from the pointer, so it does not jump to the finger.</summary>
    protected void TakeOffset() => offset = Object.Position - PointerWorld;

    /// <summary>Where the object goes for the pointer's current point.</summary>
    protected Vector3 Dragged => PointerWorld + offset;

    /// <summary>Puts the object back where it was picked up; one that had really been moved counts as sent back, for its return sound.</summary>
    protected void SendBack(Vector3 start)
    {
        bool moved = Vector3.DistanceSquared(Object.Position, start) > 0.05f * 0.05f;
        Object.Position = start;
        if (moved) Object.NoteReturned();
    }

        protected static void Notify(List<Action> listeners)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
