using System.Numerics;

namespace CarWorkshop.Platform;

/// <summary>The one pointer and the back key, as the backend (or the autoplayer) reports them before each step.</summary>
/// <remarks>
/// The pointer comes as a state (<see cref="SetPointer"/>: where, held or not) or, from a backend that sees every button event,
/// also as presses and releases in order (<see cref="AddButtonEvent"/>). A step routes each queued event on its own, so a press
/// and release that both came between two steps still make a click; without events it routes the state.
/// </remarks>
public sealed class PointerInput
{
    private const int MaxEvents = 16;

    private readonly Queue<(Vector2 At, bool Down)> _events = new(MaxEvents);
    private bool _wasDown;

    /// <summary>Window size in pixels, for screen-to-world conversion.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);
    /// <summary>Pointer position in pixels, y down.</summary>
    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool WentDown { get; private set; }
    public bool WentUp { get; private set; }
    /// <summary>The escape (back) key went down in this frame.</summary>
    public bool EscapeDown { get; private set; }
    /// <summary>The cancel input (the right button) went down in this frame: it lets go of a carried object.</summary>
    public bool CancelDown { get; private set; }

    private bool _escapeQueued;
    private bool _cancelQueued;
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

    public void PressEscape() => _escapeQueued = true;

    /// <summary>Reports the cancel input (the right button); takes effect at the next step.</summary>
    public void PressCancel() => _cancelQueued = true;

    /// <summary>The back key was spent on letting go of a carried object; nothing else in this frame sees it.</summary>
    internal void SpendEscape() => EscapeDown = false;

    internal void BeginFrame()
    {
        EscapeDown = _escapeQueued;
        _escapeQueued = false;
        CancelDown = _cancelQueued;
        _cancelQueued = false;
        if (_events.Count > 0) Apply(_events.Dequeue());
        else Apply((_nextPosition, _nextDown));
    }

    /// <summary>Moves on to the next button event queued for this step, if any.</summary>
    internal bool NextEvent()
    {
        if (_events.Count == 0) return false;
        EscapeDown = false;
        CancelDown = false;
        Apply(_events.Dequeue());
        return true;
    }

    private void Apply((Vector2 At, bool Down) e)
    {
        Position = e.At;
        IsDown = e.Down;
        WentDown = IsDown && !_wasDown;
        WentUp = !IsDown && _wasDown;
        _wasDown = IsDown;
    }
}
