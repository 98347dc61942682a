using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Input;

/// <summary>The window's first gamepad through Raylib (SDL's mapping of the usual pads): A the bottom face button, B the right one,
/// Start the right middle button, the d-pad and the left stick.</summary>
public sealed class RaylibGamepad : IGamepadSource
{
    private const int Pad = 0;

    public bool TryRead(out GamepadState state)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            state = default;
            return false;
        }
        state = new GamepadState(
            A: Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown),
            B: Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight),
            Start: Raylib.IsGamepadButtonDown(Pad, GamepadButton.MiddleRight),
            Up: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp),
            Down: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown),
            Left: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
            Right: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
            Stick: new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
        return true;
    }
}
