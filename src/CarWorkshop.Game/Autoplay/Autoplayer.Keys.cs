using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Autoplay;

/// <summary>Where the built-in player's keys go: into the engine's input, or out through the window system to a real window.</summary>
public interface IKeyboard
{
    /// <summary>A key goes down (<paramref name="down"/>) or up.</summary>
    void Send(Key key, bool down);

    /// <summary>A key pressed and let go at once.</summary>
    void Tap(Key key);

    /// <summary>Frames to wait after a key before its effect can be seen.</summary>
    int Latency { get; }
}

/// <summary>Keys straight into the engine's input, seen at the next step.</summary>
public sealed class EngineKeyboard(Engine engine) : IKeyboard
{
    public void Send(Key key, bool down) => engine.Input.AddKeyEvent(key, down);

    public void Tap(Key key) => engine.Input.PressKey(key);

    public int Latency => 1;
}

// Play by keys alone: Tab to what the step waits on, Enter to press it or pick it up, the arrows to carry it to its goal
// (Shift for the last stretch), Enter to let it go where it did not snap by itself. No pointer at all.
public sealed partial class Autoplayer
{
    /// <summary>Screen pixels from the goal at which a carried thing is let go, and below which the arrows go fine.</summary>
    private const float DropPixels = 4f, FinePixels = 40f;

    private IKeyboard? _keyboard;
    private int _keyWait;
    private SceneObject? _target;
    private int _tabs;
    private Vector2 _aim;
    private readonly bool[] _heldKeys = new bool[4];
    private bool _shiftHeld;

    private static readonly Key[] Arrows = [Key.Left, Key.Right, Key.Up, Key.Down];

    /// <summary>Where the keys go with <see cref="PlayerInput.Keys"/>; by default into the engine's input (with
    /// <see cref="PlayerInput.Pad"/>, played on a scripted gamepad).</summary>
    public IKeyboard Keyboard
    {
        get => _keyboard ??= Input == PlayerInput.Pad ? new PadKeyboard(_engine) : new EngineKeyboard(_engine);
        init => _keyboard = value;
    }

    private void ResetKeys()
    {
        _target = null;
        _tabs = 0;
        _keyWait = 0;
        LetGoOfArrows();
    }

    private void KeysStep()
    {
        if (_keyWait > 0)
        {
            _keyWait--;
            return;
        }
        if (_engine.PendingScene is not null) return;
        if (_engine.PointerCarrying && _engine.Input.Steered && _engine.PointerHeld is { } carried)
        {
            Carry(carried);
            return;
        }
        LetGoOfArrows();

        if (FindDraggable(out var subject, out var goal, out var isGoal))
        {
            if (_engine.Focus.Current == subject)
            {
                PlanCarry(subject, goal, isGoal);
                Tap(Key.Enter);
                return;
            }
            TabTowards(subject);
            return;
        }
        if (_target is not null && !IsPressable(_target)) _target = null;
        // A second press of a key that went away with the first has nothing to press.
        if (_again is not null && !FocusRing.IsFocusable(_engine, _again)) _again = null;
        if ((_target ??= _again ?? FindButton()) is not { } button)
        {
            Doing("waiting for a task");
            return;
        }
        if (_engine.Focus.Current != button)
        {
            TabTowards(button);
            return;
        }
        _again = _clumsy && _again is null && button.Button!.OnClick != "next" ? button : null;
        Doing("pressing \"{0}\" with Enter", button.Name);
        Actions++;
        _target = null;
        _tabs = 0;
        Tap(Key.Enter);
    }

    private void TabTowards(SceneObject o)
    {
        // Once round every item and more, the thing is not among them: look again from the start.
        if (++_tabs > _engine.Focus.Items(_engine).Count + 2)
        {
            _tabs = 0;
            _target = null;
            Doing("cannot reach \"{0}\" with Tab", o.Name);
            _keyWait = 10;
            return;
        }
        Doing("moving the focus to \"{0}\"", o.Name);
        Tap(Key.Tab);
    }

    private void PlanCarry(SceneObject subject, Vector2 goal, GoalBox isGoal)
    {
        var at = new Vector2(subject.Position.X, subject.Position.Y);
        bool drop = _clumsy && !_droppedOnce.Contains(subject) && _random.NextDouble() < 0.45;
        _droppedOnce.Add(subject);
        _aim = drop ? ShortOf(at, goal, isGoal) : goal;
        if (drop) Drops++;
        Doing(drop ? "carrying \"{0}\" short of its goal" : "carrying \"{0}\" to its goal", subject.Name);
        _moves.Add(new Move(subject.Name, at, goal, drop));
        Actions++;
        _tabs = 0;
    }

    /// <summary>Holds the arrows that bring the carried thing to the aim, Shift near it, and lets go there.</summary>
    private void Carry(SceneObject carried)
    {
        var d = ScreenOf(_aim) - ScreenOf(new Vector2(carried.Position.X, carried.Position.Y));
        if (d.Length() <= DropPixels)
        {
            LetGoOfArrows();
            Tap(Key.Enter);
            return;
        }
        bool fine = d.Length() < FinePixels;
        if (fine != _shiftHeld)
        {
            _shiftHeld = fine;
            Keyboard.Send(Key.Shift, fine);
        }
        Hold(0, d.X < -DropPixels * 0.5f);
        Hold(1, d.X > DropPixels * 0.5f);
        Hold(2, d.Y < -DropPixels * 0.5f);
        Hold(3, d.Y > DropPixels * 0.5f);
    }

    private void Hold(int arrow, bool down)
    {
        if (_heldKeys[arrow] == down) return;
        _heldKeys[arrow] = down;
        Keyboard.Send(Arrows[arrow], down);
    }

    private void LetGoOfArrows()
    {
        for (int i = 0; i < _heldKeys.Length; i++) Hold(i, false);
        if (_shiftHeld)
        {
            _shiftHeld = false;
            Keyboard.Send(Key.Shift, false);
        }
    }

    private void Tap(Key key)
    {
        Keyboard.Tap(key);
        _keyWait = Keyboard.Latency;
    }
}
