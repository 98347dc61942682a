using System.Numerics;

namespace CarWorkshop.Platform.Input;

/// <summary>The keys the game reads. A backend maps its own key codes onto these; a key joins by being added here.</summary>
public enum Key
{
    /// <summary>The back key.</summary>
    Escape,
    /// <summary>Pauses a stage, as Escape does there.</summary>
    P,
    /// <summary>Moves the focus ring on (with Shift, back).</summary>
    Tab,
    /// <summary>Presses what the focus ring is on, picks it up, or lets a carried thing go.</summary>
    Enter,
    /// <summary>As Enter.</summary>
    Space,
    /// <summary>The arrows: the focus ring, or a carried thing.</summary>
    Up,
    Down,
    Left,
    Right,
    /// <summary>Either Shift: Tab goes back, the arrows move a carried thing in fine steps.</summary>
    Shift,
}

/// <summary>The one pointer and the keys, as the backend (or the autoplayer) reports them before each step.</summary>
/// <remarks>
/// The pointer comes as a state (<see cref="SetPointer"/>: where, held or not) or, from a backend that sees every button event,
/// also as presses and releases in order (<see cref="AddButtonEvent"/>). A step routes each queued event on its own, so a press
/// and release that both came between two steps still make a click; without events it routes the state.
/// Keys come as events too (<see cref="AddKeyEvent"/>): every press queued before a step counts in that step, however short
/// the tap and whatever pointer events share the step.
/// </remarks>
public sealed class PointerInput
{
    private const int MaxEvents = 16;

    private readonly Queue<(Vector2 At, bool Down)> _events = new(MaxEvents);
    private readonly Queue<(Key Key, bool Down)> _keyEvents = new(MaxEvents);
    private bool _wasDown;
    // One bit per key.
    private uint _keysHeld, _keysWentDown;

    /// <summary>Window size in pixels, for screen-to-world conversion.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);
    /// <summary>Pointer position in pixels, y down.</summary>
    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    /// <summary>The escape (back) key went down in this frame.</summary>
    public bool EscapeDown => KeyWentDown(Key.Escape);
    /// <summary>The cancel input (the right button) went down in this frame: it lets go of a carried object.</summary>
    public bool CancelDown { get; private set; }

    private bool _cancelQueued;
    // While the keys carry a thing, the pointer is where they put it, wherever the mouse is.
    private Vector2? _steer;
    private bool _nextDown;
    private Vector2 _nextPosition;

    /// <summary>Reports where the pointer is and whether it is held; takes effect at the next step.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _nextPosition = position;
        _nextDown = down;
    }

    /// <summary>Reports one press (<paramref name="down"/>) or release at a window pixel, as the window system delivered it.</summary>
    /// <remarks>Report the state with <see cref="SetPointer"/> as well, for the frames that bring no event.</remarks>
    public void AddButtonEvent(Vector2 at, bool down)
    {
        // A stalled game should not pile up clicks to replay: beyond a few, the oldest go.
        if (_events.Count == MaxEvents) _events.Dequeue();
        _events.Enqueue((at, down));
    }

    /// <summary>Reports one press (<paramref name="down"/>) or release of a key; takes effect at the next step.</summary>
    public void AddKeyEvent(Key key, bool down)
    {
        if (_keyEvents.Count == MaxEvents) _keyEvents.Dequeue();
        _keyEvents.Enqueue((key, down));
    }

    /// <summary>A tap of the key (pressed and let go) before the next step.</summary>
    public void PressKey(Key key)
    {
        AddKeyEvent(key, true);
        AddKeyEvent(key, false);
    }

    public void PressEscape() => PressKey(Key.Escape);

    /// <summary>The key was pressed since the last step (also when it has been let go again).</summary>
    public bool KeyWentDown(Key key) => (_keysWentDown & Bit(key)) != 0;

    /// <summary>The key is held now.</summary>
    public bool KeyHeld(Key key) => (_keysHeld & Bit(key)) != 0;

    private static uint Bit(Key key) => 1u << (int)key;

    /// <summary>Reports the cancel input (the right button); takes effect at the next step.</summary>
    public void PressCancel() => _cancelQueued = true;

    /// <summary>The back key was spent on letting go of a carried object; nothing else in this frame sees it.</summary>
    internal void SpendEscape() => _keysWentDown &= ~Bit(Key.Escape);

    /// <summary>A component that answered the key takes it: nothing after it in this frame sees the key go down.</summary>
    public void Spend(Key key) => _keysWentDown &= ~Bit(key);

    internal void BeginFrame()
    {
        _keysWentDown = 0;
        while (_keyEvents.Count > 0)
        {
            var (key, down) = _keyEvents.Dequeue();
            if (down)
            {
                _keysHeld |= Bit(key);
                _keysWentDown |= Bit(key);
            }
            else _keysHeld &= ~Bit(key);
        }
        CancelDown = _cancelQueued;
        _cancelQueued = false;
        if (_events.Count > 0) Apply(_events.Dequeue());
        else Apply((_nextPosition, _nextDown));
    }

    /// <summary>Moves on to the next button event queued for this step, if any; the keys of the step stay as they are.</summary>
    internal bool NextEvent()
    {
        if (_events.Count == 0) return false;
        CancelDown = false;
        Apply(_events.Dequeue());
        return true;
    }

    /// <summary>Puts the pointer at a window pixel for the keys, until <see cref="StopSteering"/>.</summary>
    internal void SteerTo(Vector2 at)
    {
        _steer = at;
        Position = at;
    }

    internal void StopSteering() => _steer = null;

    /// <summary>The keys place the pointer.</summary>
    public bool Steered => _steer is not null;

    private void Apply((Vector2 At, bool Down) e)
    {
        Position = _steer ?? e.At;
        IsDown = e.Down;
        WentDown = IsDown && !_wasDown;
        WentUp = !IsDown && _wasDown;
        _wasDown = IsDown;
    }
}
