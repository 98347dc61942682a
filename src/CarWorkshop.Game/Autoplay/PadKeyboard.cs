using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Autoplay;

/// <summary>The built-in player's keys played on a gamepad: each key becomes the pad's button or direction that stands for it,
/// and the pad's readings reach the game through the same <see cref="GamepadKeys"/> the window feeds a real pad through.</summary>
/// <remarks>Tab is the d-pad's right (the ring's next item), Enter and Space are A, Escape B, P Start, the arrows the d-pad; held
/// with Shift (fine steps) the arrows become a gentle lean of the stick. One reading is taken a frame, just before the step.</remarks>
public sealed class PadKeyboard(Engine engine) : IKeyboard, IGamepadSource
{
    /// <summary>How far the stick leans for fine steps: past the push that counts, short of the full lean.</summary>
    private const float GentleLean = (GamepadKeys.StickPush + GamepadKeys.StickFull) * 0.5f;

    private readonly GamepadKeys _keys = new();
    private bool _a, _b, _start, _left, _right, _up, _down, _gentle;
    private bool _tapA, _tapB, _tapStart, _tapRight;

    public int Latency => 2;

    public void Send(Key key, bool down)
    {
        switch (key)
        {
            case Key.Enter or Key.Space: _a = down; break;
            case Key.Escape: _b = down; break;
            case Key.P: _start = down; break;
            case Key.Left: _left = down; break;
            case Key.Right or Key.Tab: _right = down; break;
            case Key.Up: _up = down; break;
            case Key.Down: _down = down; break;
            case Key.Shift: _gentle = down; break;
        }
    }

    public void Tap(Key key)
    {
        switch (key)
        {
            case Key.Enter or Key.Space: _tapA = true; break;
            case Key.Escape: _tapB = true; break;
            case Key.P: _tapStart = true; break;
            case Key.Right or Key.Tab: _tapRight = true; break;
        }
    }

    /// <summary>Hands this frame's reading to the game's input; a tapped button is down for this reading only.</summary>
    public void Feed() => _keys.Feed(this, engine.Input);

    public bool TryRead(out GamepadState state)
    {
        var way = new Vector2((_right ? 1f : 0f) - (_left ? 1f : 0f), (_down ? 1f : 0f) - (_up ? 1f : 0f));
        bool gentle = _gentle && way != Vector2.Zero;
        state = new GamepadState(_a || _tapA, _b || _tapB, _start || _tapStart,
            Up: !gentle && _up, Down: !gentle && _down, Left: !gentle && _left, Right: (!gentle && _right) || _tapRight,
            Stick: gentle ? way * GentleLean : Vector2.Zero);
        _tapA = _tapB = _tapStart = _tapRight = false;
        return true;
    }
}
