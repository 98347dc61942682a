using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Dragging;

/// <summary>What the two drag handlers share: the pointer offset taken on press and the three listener lists notified on press, drag and release.</summary>
/// <remarks>A tap picks the object up as well as a press does; it then follows the pointer with no button held until the next click.</remarks>
[CarriedOnTap]
public abstract class PointerHandler : Component
{
    public Vector3 offset;

    // A fresh handler comes with every part offered; most never get a listener, so the lists exist only once one is added.
    private List<Action>? _down, _move, _up;

    protected List<Action>? ActionDownEvent => _down;
    protected List<Action>? ActionMoveEvent => _move;
    protected List<Action>? ActionUpEvent => _up;

    public void AddActionDownListener(Action listener) => (_down ??= new()).Add(listener);
    public void RemoveActionDownListener(Action listener) => _down?.Remove(listener);
    public void AddActionMoveListener(Action listener) => (_move ??= new()).Add(listener);
    public void RemoveActionMoveListener(Action listener) => _move?.Remove(listener);
    public void AddActionUpListener(Action listener) => (_up ??= new()).Add(listener);
    public void RemoveActionUpListener(Action listener) => _up?.Remove(listener);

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

    protected static void Notify(List<Action>? listeners)
    {
        if (listeners is null) return;
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
