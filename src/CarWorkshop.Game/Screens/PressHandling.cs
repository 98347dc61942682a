using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>Switches a button's press handling; the button looks the same either way.</summary>
internal static class PressHandling
{
    public static void Set(SceneObject? buttonObject, bool enabled)
    {
        if (buttonObject?.Button is { } button) button.Interactable = enabled;
    }
}
