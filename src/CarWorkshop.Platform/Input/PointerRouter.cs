using System.Numerics;

namespace CarWorkshop.Platform;

/// <summary>Routes the one pointer: a press goes to the topmost collider under it; its components then get a drag call every frame while held and a release when let go. Buttons click on release over themselves.</summary>
/// <remarks>The letterbox bars show nothing, so a press there reaches nothing, even where an object waits beyond the view;
/// a drag that leaves the view keeps its object until release, as a finger leaving the screen would.</remarks>
internal sealed class PointerRouter
{
    private SceneObject? _held;
    private SceneObject? _pressedButton;

    public SceneObject? Held => _held;

    public void Route(Engine engine, PointerInput input)
    {
        if (input.WentDown)
        {
            var world = engine.ScreenToWorld(input.Position);
            var point = new Vector2(world.X, world.Y);
            _held = engine.Camera.Sees(point) ? HitTest(engine, point) : null;
            _pressedButton = _held?.Button is { Interactable: true } ? _held : null;
            engine.Journal?.Pointer("press", _held);
            if (_held is not null)
            {
                _held.Presses++;
                Dispatch(engine, _held, Phase.Down);
            }
        }
        else if (input.IsDown && _held is not null)
        {
            Dispatch(engine, _held, Phase.Drag);
        }

        if (input.WentUp)
        {
            var held = _held;
            _held = null;
            engine.Journal?.Pointer("release", held);
            if (held is not null && !held.Destroyed) Dispatch(engine, held, Phase.Up);
            var button = _pressedButton;
            _pressedButton = null;
            if (button is { Destroyed: false, Button: { Interactable: true } b, Collider: { } box } && button.ActiveInHierarchy)
            {
                var world = engine.ScreenToWorld(input.Position);
                var point = new Vector2(world.X, world.Y);
                if (engine.Camera.Sees(point) && box.Contains(button, point))
                {
                    b.Clicks++;
                    engine.Invoke(b.Receiver ?? button, b.OnClick, InvokeCause.Button);
                }
            }
        }
    }

    public void Reset()
    {
        _held = null;
        _pressedButton = null;
    }

    private enum Phase { Down, Drag, Up }

    private static void Dispatch(Engine engine, SceneObject target, Phase phase)
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved || !c.Started || !c.Info.HasPointer) continue;
            engine.Call(c, phase switch { Phase.Down => EntryPoint.PointerDown, Phase.Drag => EntryPoint.Drag, _ => EntryPoint.PointerUp });
        }
    }

    /// <summary>The active object with a collider under the point that draws highest; later in scene order wins a tie.</summary>
    internal static SceneObject? HitTest(Engine engine, Vector2 world)
    {
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        Scan(engine.SceneObjects, world, ref best, ref bestOrder);
        Scan(engine.KeptObjects, world, ref best, ref bestOrder);
        return best;
    }

    private static void Scan(List<SceneObject> objects, Vector2 world, ref SceneObject? best, ref int bestOrder)
    {
        foreach (var o in objects)
        {
            if (o.Collider is not { } box || o.Destroyed || !o.ActiveInHierarchy || !box.Contains(o, world)) continue;
            int order = DrawOrderOf(o);
            if (best is null || order >= bestOrder)
            {
                best = o;
                bestOrder = order;
            }
        }
    }

    internal static int DrawOrderOf(SceneObject o) => o.Sprite?.Order ?? o.Text?.Order ?? 0;
}
