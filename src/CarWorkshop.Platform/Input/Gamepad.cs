using System.Numerics;

namespace CarWorkshop.Platform.Input;

/// <summary>One reading of a gamepad: the buttons the game uses and the left stick (x right, y down, each -1 to 1).</summary>
public readonly record struct GamepadState(bool A, bool B, bool Start, bool Up, bool Down, bool Left, bool Right, Vector2 Stick)
{
    public static readonly GamepadState Idle = default;
}

/// <summary>Where readings of a gamepad come from: the window's first pad, or a script in tests.</summary>
public interface IGamepadSource
{
    /// <summary>The pad as it is now; false when no pad is there.</summary>
    bool TryRead(out GamepadState state);
}

/// <summary>A pad played from a list of readings, one a frame (the last one stays); for tests, where no pad can be attached.</summary>
public sealed class ScriptedGamepad(IReadOnlyList<GamepadState> frames) : IGamepadSource
{
    private int _next;

    public bool TryRead(out GamepadState state)
    {
        if (frames.Count == 0)
        {
            state = default;
            return false;
        }
        state = frames[Math.Min(_next, frames.Count - 1)];
        _next++;
        return true;
    }
}

/// <summary>Turns a gamepad into the game's keys, read before each step: the d-pad or the left stick are the arrows (the focus
/// ring, or a carried thing), A is Enter (press, pick up, let go), B the back key, Start pause.</summary>
/// <remarks>Keys go down and up as the pad's buttons do, so a held d-pad carries a thing as a held arrow does. The stick counts
/// as pushed past <see cref="StickPush"/>; leaned short of <see cref="StickFull"/> it also holds the fine-step key, so a gentle
/// lean carries a thing in fine steps.</remarks>
public sealed class GamepadKeys
{
    /// <summary>How far the stick must lean to count as an arrow.</summary>
    public const float StickPush = 0.5f;
    /// <summary>A lean of the stick from here on is a full one; between the two it is gentle (fine steps).</summary>
    public const float StickFull = 0.85f;

    private GamepadState _last;

    /// <summary>Reads the pad and hands the keys that changed to the game's input.</summary>
    public void Feed(IGamepadSource source, PointerInput input)
    {
        if (!source.TryRead(out var now)) now = GamepadState.Idle;
        Edge(input, Key.Enter, _last.A, now.A);
        Edge(input, Key.Escape, _last.B, now.B);
        Edge(input, Key.P, _last.Start, now.Start);
        Edge(input, Key.Up, Up(_last), Up(now));
        Edge(input, Key.Down, Down(_last), Down(now));
        Edge(input, Key.Left, Left(_last), Left(now));
        Edge(input, Key.Right, Right(_last), Right(now));
        Edge(input, Key.Shift, Gentle(_last), Gentle(now));
        _last = now;
    }

    private static bool Up(in GamepadState s) => s.Up || s.Stick.Y < -StickPush;
    private static bool Down(in GamepadState s) => s.Down || s.Stick.Y > StickPush;
    private static bool Left(in GamepadState s) => s.Left || s.Stick.X < -StickPush;
    private static bool Right(in GamepadState s) => s.Right || s.Stick.X > StickPush;

    private static bool Gentle(in GamepadState s)
    {
        float lean = MathF.Max(MathF.Abs(s.Stick.X), MathF.Abs(s.Stick.Y));
        return lean > StickPush && lean < StickFull;
    }

    private static void Edge(PointerInput input, Key key, bool was, bool now)
    {
        if (was != now) input.AddKeyEvent(key, now);
    }
}
