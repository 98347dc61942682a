using System.Numerics;

namespace CarWorkshop.Platform;

/// <summary>The one pointer and the back key, as the backend (or the autoplayer) reports them before each step.</summary>
public sealed class PointerInput
{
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

    private bool _escapeQueued;
    private bool _nextDown;
    private Vector2 _nextPosition;

    /// <summary>Reports where the pointer is and whether it is held; takes effect at the next step.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _nextPosition = position;
        _nextDown = down;
    }

    public void PressEscape() => _escapeQueued = true;

    internal void BeginFrame()
    {
        Position = _nextPosition;
        IsDown = _nextDown;
        WentDown = IsDown && !_wasDown;
        WentUp = !IsDown && _wasDown;
        _wasDown = IsDown;
        EscapeDown = _escapeQueued;
        _escapeQueued = false;
    }
}
