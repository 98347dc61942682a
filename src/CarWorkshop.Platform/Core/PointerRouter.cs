using System.Numerics;
using CarWorkshop.Platform.Input;

namespace CarWorkshop.Platform.Core;

/// <summary>Routes the one pointer: a press goes to the topmost collider under it; its components then get a drag call every frame while held and a release when let go. Buttons click on release over themselves.</summary>
/// <remarks>The letterbox bars show nothing, so a press there reaches nothing, even where an object waits beyond the view;
/// a drag that leaves the view keeps its object until release, as a finger leaving the screen would.
/// A tap (press and release within <see cref="TapPixels"/> and <see cref="TapSeconds"/>) on an object carried on tap keeps it held
/// with the button up: it gets its drag calls every frame, so it snaps or reaches its box exactly as a dragged one, and the next press,
/// the back key or the cancel input lets go of it where a release would. That press does nothing else.</remarks>
internal sealed class PointerRouter
{
    /// <summary>How far the pointer may move, in window pixels, between the press and release of a tap.</summary>
    public const float TapPixels = 8f;
    /// <summary>How long a tap may hold the button, in seconds of game time.</summary>
    public const double TapSeconds = 0.35;

    private SceneObject? _held;
    private SceneObject? _pressedButton;
    private bool _onSign;
    private bool _carrying;
    private bool _dropPress;
    private Vector2 _pressAt;
    private double _pressTime;

    public SceneObject? Held => _held;

    /// <summary>The held object follows the pointer with the button up, after a tap.</summary>
    public bool Carrying => _carrying;

    public void Route(Engine engine, PointerInput input)
    {
        if (_carrying && !StillCarried(_held))
        {
            // The handler finished its task (snapped, reached its box) or its object went: nothing is carried any more.
            _carrying = false;
            _held = null;
            input.StopSteering();
        }
        if (_carrying && (input.WentDown || input.EscapeDown || input.CancelDown))
        {
            if (input.EscapeDown) input.SpendEscape();
            // The press that ends a carry only lets go; its release belongs to it too.
            _dropPress = input.WentDown;
            Dispatch(engine, _held!, Phase.Drag);
            Drop(engine);
            return;
        }
        if (_carrying)
        {
            Dispatch(engine, _held!, Phase.Drag);
            return;
        }
        if (_dropPress)
        {
            if (input.WentUp) _dropPress = false;
            return;
        }

        if (input.WentDown)
        {
            _pressAt = input.Position;
            _pressTime = engine.Time.Now;
            var world = engine.ScreenToWorld(input.Position);
            var point = new Vector2(world.X, world.Y);
            // A press on the mute sign is the sign's, whatever lies beneath it.
            _onSign = engine.MuteSign.Covers(engine.Camera, point);
            _held = engine.Camera.Sees(point) && !_onSign ? HitTest(engine, point) : null;
            _pressedButton = _held?.Button is { Interactable: true } ? _held : null;
            engine.Journal?.Pointer("press", _held);
            if (_held is not null)
            {
                _held.NotePressed();
                Dispatch(engine, _held, Phase.Down);
            }
        }
        else if (input.IsDown && _held is not null)
        {
            Dispatch(engine, _held, Phase.Drag);
        }

        if (input.WentUp)
        {
            if (IsTap(engine, input) && StillCarried(_held))
            {
                _carrying = true;
                _pressedButton = null;
                engine.Journal?.Pointer("carry", _held);
                return;
            }
            var held = _held;
            _held = null;
            engine.Journal?.Pointer("release", held);
            if (held is not null && !held.Destroyed) Dispatch(engine, held, Phase.Up);
            if (_onSign)
            {
                _onSign = false;
                var at = engine.ScreenToWorld(input.Position);
                if (engine.MuteSign.Covers(engine.Camera, new Vector2(at.X, at.Y))) engine.MuteSign.Click();
            }
            var button = _pressedButton;
            _pressedButton = null;
            if (button is { Destroyed: false, Button: { Interactable: true } b, Collider: { } box } && button.ActiveInHierarchy)
            {
                var world = engine.ScreenToWorld(input.Position);
                var point = new Vector2(world.X, world.Y);
                if (engine.Camera.Sees(point) && box.Contains(button, point))
                {
                    b.Clicks++;
                    button.Cue(b.ClickSound, SoundCause.Click);
                    engine.Invoke(b.Receiver ?? button, b.OnClick, InvokeCause.Button);
                }
            }
        }
    }

    /// <summary>Clicks the button as a release over it would, for the keys.</summary>
    public static void Click(Engine engine, SceneObject button)
    {
        if (button.Button is not { Interactable: true } b) return;
        b.Clicks++;
        button.Cue(b.ClickSound, SoundCause.Click);
        engine.Invoke(b.Receiver ?? button, b.OnClick, InvokeCause.Button);
    }

    /// <summary>Lets go of whatever the pointer holds as a release would (a carried object as a drop), without clicking a button:
    /// the game is about to pause, and what a press began must not go on under the pause.</summary>
    public void LetGo(Engine engine)
    {
        _pressedButton = null;
        if (_carrying)
        {
            Drop(engine);
            return;
        }
        var held = _held;
        _held = null;
        // The button still held makes no press of its own when the game goes on; its release has nothing to end.
        _dropPress = false;
        if (held is null) return;
        engine.Journal?.Pointer("release", held);
        if (!held.Destroyed) Dispatch(engine, held, Phase.Up);
    }

    public void Reset()
    {
        _held = null;
        _pressedButton = null;
        _carrying = false;
        _dropPress = false;
    }

    /// <summary>Picks the object up for the keys, as a tap on it would: the pointer goes to the middle of what shows of it and stays
    /// where the keys move it until the thing is let go.</summary>
    public void PickUp(Engine engine, SceneObject o)
    {
        if (_held is not null || !StillCarried(o)) return;
        var input = engine.Input;
        input.SteerTo(engine.WorldToScreen(new Vector3(FocusRing.MiddleOf(o), 0f)));
        _held = o;
        _pressedButton = null;
        o.NotePressed();
        Dispatch(engine, o, Phase.Down);
        _carrying = true;
        engine.Journal?.Pointer("carry", o);
    }

    /// <summary>Lets the carried thing go where it is now, as the keys ask.</summary>
    public void DropCarried(Engine engine)
    {
        if (!_carrying || _held is null) return;
        Dispatch(engine, _held, Phase.Drag);
        if (_carrying) Drop(engine);
    }

    private bool IsTap(Engine engine, PointerInput input) =>
        Vector2.DistanceSquared(input.Position, _pressAt) <= TapPixels * TapPixels && engine.Time.Now - _pressTime <= TapSeconds;

    /// <summary>Lets go of the carried object as a release would.</summary>
    private void Drop(Engine engine)
    {
        var held = _held!;
        _carrying = false;
        _held = null;
        _pressedButton = null;
        engine.Input.StopSteering();
        engine.Journal?.Pointer("drop", held);
        if (!held.Destroyed) Dispatch(engine, held, Phase.Up);
    }

    /// <summary>The object is live and has a started pointer component that a tap carries.</summary>
    internal static bool StillCarried(SceneObject? o)
    {
        if (o is null || o.Destroyed || !o.ActiveInHierarchy) return false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsRemoved && c.Started && c.Info.CarriedOnTap) return true;
        }
        return false;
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
