using System.Globalization;
using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Game.Dragging;
using CarWorkshop.Game.Frame;
using CarWorkshop.Game.Screens;

namespace CarWorkshop.Game.Autoplay;

/// <summary>How the built-in player moves things: holding the button down (drag), or clicking to pick up and clicking to drop.</summary>
public enum PlayerInput { Drag, Click, Keys, Pad }

/// <summary>Plays the game as a person would, only through screen coordinates and the pointer: waits for the thing to drag to pulse,
/// presses on it, drags it over several frames to its goal and lets go; clicks buttons once they react. Clumsy play first drops
/// some things short of their goal (seeded), so the way back is played too, and presses a stage's keys twice.
/// With <see cref="PlayerInput.Click"/> it taps the thing, moves the pointer with no button held, and clicks again to let go
/// (unless the thing already snapped or reached its box on the way).</summary>
public sealed partial class Autoplayer
{
    private const int DragFrames = 26;
    private const int HoldFrames = 3;
    private const int RestFrames = 8;

    private enum Phase { Looking, Pressing, Lifting, Dragging, Holding, Releasing, Dropping, Resting }

    private readonly Engine _engine;
    private readonly Random _random;
    // Its own numbers, from a spread-out seed: the legacy generator gives near seeds near first draws, which would pick the same keys.
    private readonly Random _keyRandom;
    private readonly bool _clumsy;
    private readonly HashSet<SceneObject> _droppedOnce = new();
    private readonly List<SceneObject> _keys = new();

    private Phase _phase = Phase.Looking;
    private int _frame;
    private Vector2 _from, _to;
    private Vector2 _pointer;
    private bool _down;
    // A thing is being moved (not a button clicked).
    private bool _dragging;
    private SceneObject? _again;
    // What the player is doing, as a phrase and the name it concerns: formatted only when a report asks.
    private string _doing = "waiting for the game";
    private string? _doingWith;

    public Autoplayer(Engine engine, int seed, bool clumsy)
    {
        _engine = engine;
        _random = new Random(seed);
        _keyRandom = new Random(unchecked(seed * 7919 + 104729));
        _clumsy = clumsy;
        engine.SceneLoaded += _ => Reset();
    }

    /// <summary>One drag as the player began it: what, from where, to which goal (world points).</summary>
    public readonly record struct Move(string Subject, Vector2 From, Vector2 Goal, bool Short);

    private readonly List<Move> _moves = new();

    /// <summary>Every drag begun so far, in order.</summary>
    public IReadOnlyList<Move> Moves => _moves;

    /// <summary>The player holds the button down for the coming step.</summary>
    public bool PointerDown => _down;

    /// <summary>On the final screen, go home to the menu instead of building again.</summary>
    public bool GoHome { get; set; }

    /// <summary>How things are moved: dragged with the button held (the default), or carried after a click.</summary>
    public PlayerInput Input { get; init; }

    /// <summary>Answer the rating prompt Yes (the store link opens) instead of No.</summary>
    public bool Rate { get; init; }

    /// <summary>Drags and clicks done so far.</summary>
    public int Actions { get; private set; }
    /// <summary>Deliberate drops short of the goal so far.</summary>
    public int Drops { get; private set; }

    /// <summary>Where the player stands, for a report.</summary>
    public string Status
    {
        get
        {
            var s = GameManager.Instance;
            return $"in {_engine.Scene.Name} at {_engine.Time.Now:0.0} s, {(_doingWith is null ? _doing : string.Format(CultureInfo.InvariantCulture, _doing, _doingWith))} (d={s.d} d1={s.d1} d2={s.d2} w1..w5={B(s.w1)}{B(s.w2)}{B(s.w3)}{B(s.w4)}{B(s.w5)})";
            static char B(bool b) => b ? '1' : '0';
        }
    }

    private void Reset()
    {
        _phase = Phase.Looking;
        _again = null;
        _down = false;
        _dragging = false;
        // The old scene's objects are gone; holding on to them would keep every scene played alive.
        _droppedOnce.Clear();
        _keys.Clear();
        ResetKeys();
        Doing("waiting for the scene");
    }

    /// <summary>Decides the pointer (or the keys) for the coming step.</summary>
    public void BeforeStep()
    {
        // A pause belongs to whoever paused; the player goes on where it stood once the game does.
        if (Input == PlayerInput.Pad)
        {
            if (!_engine.Paused) KeysStep();
            ((PadKeyboard)Keyboard).Feed();
            return;
        }
        if (_engine.Paused) return;
        if (Input == PlayerInput.Keys)
        {
            KeysStep();
            return;
        }
        switch (_phase)
        {
            case Phase.Looking:
                Look();
                break;
            case Phase.Pressing:
                _down = true;
                if (++_frame >= HoldFrames) Next(_dragging && Input == PlayerInput.Click ? Phase.Lifting : Phase.Dragging);
                break;
            case Phase.Lifting:
                // The tap's release: the thing now follows the pointer with no button held.
                _down = false;
                Next(Phase.Dragging);
                break;
            case Phase.Dragging:
            {
                float t = Math.Min(1f, ++_frame / (float)DragFrames);
                float eased = t * t * (3f - 2f * t);
                _pointer = Vector2.Lerp(_from, _to, eased);
                if (t >= 1f) Next(Phase.Holding);
                break;
            }
            case Phase.Holding:
                if (++_frame >= HoldFrames) Next(Phase.Releasing);
                break;
            case Phase.Releasing:
                // Carried, the thing is let go by a second click; one that snapped on the way is no longer carried.
                _down = _dragging && Input == PlayerInput.Click && _engine.PointerCarrying;
                _dragging = false;
                Next(_down ? Phase.Dropping : Phase.Resting);
                break;
            case Phase.Dropping:
                _down = false;
                Next(Phase.Resting);
                break;
            case Phase.Resting:
                if (++_frame >= RestFrames) Next(Phase.Looking);
                break;
        }
        _engine.Input.SetPointer(_pointer, _down);
    }

    private void Next(Phase phase)
    {
        _phase = phase;
        _frame = 0;
    }

    private void Look()
    {
        if (_engine.PendingScene is not null) return;
        if (FindDraggable(out var subject, out var goal, out var isGoal))
        {
            BeginDrag(subject, goal, isGoal);
            return;
        }
        if ((_again ?? FindButton()) is { } button)
        {
            // A clumsy player presses a stage's key a second time straight after the first.
            _again = _clumsy && _again is null && button.Button!.OnClick != "next" ? button : null;
            Doing("clicking \"{0}\"", button.Name);
            _pointer = ScreenOf(ClickPoint(button));
            _down = true;
            Actions++;
            _frame = 0;
            _phase = Phase.Holding;
            return;
        }
        Doing("waiting for a task");
    }

    private void Doing(string phrase, string? with = null)
    {
        _doing = phrase;
        _doingWith = with;
    }

    private void BeginDrag(SceneObject subject, Vector2 goal, GoalBox isGoal)
    {
        var grab = ClickPoint(subject);
        var offset = new Vector2(subject.Position.X, subject.Position.Y) - grab;
        var aim = goal;
        bool drop = _clumsy && !_droppedOnce.Contains(subject) && _random.NextDouble() < 0.45;
        _droppedOnce.Add(subject);
        if (drop)
        {
            aim = ShortOf(new Vector2(subject.Position.X, subject.Position.Y), goal, isGoal);
            Drops++;
            Doing("dropping \"{0}\" short of its goal", subject.Name);
        }
        else Doing("dragging \"{0}\" to its goal", subject.Name);
        _moves.Add(new Move(subject.Name, new Vector2(subject.Position.X, subject.Position.Y), goal, drop));
        _from = ScreenOf(grab);
        _to = ScreenOf(aim - offset);
        _pointer = _from;
        _down = true;
        _dragging = true;
        Actions++;
        Next(Phase.Pressing);
    }

    /// <summary>A point on the way from start to goal that stops well before the goal area begins.</summary>
    private static Vector2 ShortOf(Vector2 start, Vector2 goal, GoalBox isGoal)
    {
        const int samples = 200;
        float firstInside = 1f;
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            if (isGoal.Holds(Vector2.Lerp(start, goal, t))) { firstInside = t; break; }
        }
        float length = Vector2.Distance(start, goal);
        float back = length > 0f ? Math.Min(firstInside, 1.2f / length) : 0f;
        return Vector2.Lerp(start, goal, Math.Max(0f, firstInside - back));
    }

    /// <summary>A part with a placement handler, or the tool or card with a drag handler whose box is open, that pulses now.</summary>
    private bool FindDraggable(out SceneObject subject, out Vector2 goal, out GoalBox isGoal)
    {
        var objects = _engine.Scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Destroyed || !o.ActiveInHierarchy || o.Collider is null) continue;
            if (!_engine.Tweens.IsTweening(o, TweenKind.Scale) || _engine.Tweens.IsTweening(o, TweenKind.Move)) continue;
            if (o.GetComponent<PlacementHandler>() is { HasStarted: true } handler && _engine.Find(handler.Slot) is { } slot)
            {
                subject = o;
                var q = slot.Position;
                goal = new Vector2(q.X, q.Y);
                isGoal = new GoalBox(goal, new Vector2(PlacementHandler.SnapHalfWidth, PlacementHandler.SnapHalfWidth));
                return true;
            }
            if (o.GetComponent<Drag>() is { HasStarted: true, Reaches: { } reaches } && reaches.OpenBox(GameManager.Instance, out var box, out var half))
            {
                subject = o;
                goal = box;
                isGoal = new GoalBox(box, half);
                return true;
            }
        }
        subject = null!;
        goal = default;
        isGoal = default;
        return false;
    }

    /// <summary>The open box around a goal, inside which a dropped subject counts.</summary>
    private readonly record struct GoalBox(Vector2 Centre, Vector2 Half)
    {
        public bool Holds(Vector2 p) => MathF.Abs(p.X - Centre.X) < Half.X && MathF.Abs(p.Y - Centre.Y) < Half.Y;
    }

    /// <summary>A button the current step waits on, as a person sees it: it reacts (press handling on, and not marked for people only),
    /// shows, lies in view and stands still, nothing covers it, and what it calls waits on nothing else (the receiver runs no tween
    /// towards a completion step, no delayed step and no timed sequence: the next button once the stars are over, a key once the
    /// machine has shown its screen). The seed picks among several (the cash machine's digits and amounts).</summary>
    private SceneObject? FindButton()
    {
        _keys.Clear();
        var objects = _engine.Scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (IsPressable(o) && !PassedOver(o)) _keys.Add(o);
        }
        return _keys.Count == 0 ? null : _keys[_keyRandom.Next(_keys.Count)];
    }

    /// <summary>The general button rule; scene data keeps a button for people only with <c>"autoplay": false</c>.</summary>
    internal bool IsPressable(SceneObject o)
    {
        if (o.Button is not { Interactable: true, Autoplay: true } b || o.Destroyed || !o.ActiveInHierarchy) return false;
        if (o.Sprite is { } s && s.Color.A <= 0f) return false;
        if (Moving(o)) return false;
        var click = ClickPoint(o);
        if (!_engine.Camera.Sees(click) || _engine.HitTest(click) != o) return false;
        return _engine.IsIdle(b.Receiver ?? o);
    }

    /// <summary>The choices of way the player is told: the final screen's replay, or its home with --home; the rating prompt's
    /// No, or its Yes with --rate, so no run opens the store by chance.</summary>
    private bool PassedOver(SceneObject o)
    {
        var b = o.Button!;
        var receiver = b.Receiver ?? o;
        if (receiver.GetComponent<RateUs>() is not null) return b.OnClick == (Rate ? "BtnNo" : "BtnYes");
        return b.OnClick == (GoHome ? "replay" : "home") && receiver.GetComponent<scene5>() is not null;
    }

    /// <summary>A button still sliding in (itself or with what it sits on) would slip away from under the press.</summary>
    private bool Moving(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (_engine.Tweens.IsTweening(at, TweenKind.Move) || _engine.Tweens.IsTweening(at, TweenKind.MoveAlongPath)) return true;
        return false;
    }

    /// <summary>The middle of what the player sees of the object (its collider, else its position).</summary>
    private static Vector2 ClickPoint(SceneObject o)
    {
        var offset = o.Collider?.Offset ?? Vector2.Zero;
        var world = o.TransformPoint(new Vector3(offset, 0f));
        return new Vector2(world.X, world.Y);
    }

    private Vector2 ScreenOf(Vector2 world) => _engine.WorldToScreen(new Vector3(world, 0f));
}
