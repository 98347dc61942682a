using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The input help names the keys the settings file binds, the fine-step key among them, not the keys of a fresh file.</summary>
public sealed class InputHelpTests
{
    private const string DefaultTop = "Tab: next   Shift+Tab: previous   Enter or Space: press, pick up, let go   click: carry";
    private const string DefaultBottom = "arrows: move (Shift: fine steps)   Esc: back   P: pause   M: mute   F11: fullscreen";

    // The settings file's bindings (key=code, comma-separated) and the two lines of the help then.
    [Theory]
    [InlineData("", DefaultTop, DefaultBottom)]
    [InlineData("keyUp=87,keyLeft=65,keyDown=83,keyRight=68", DefaultTop,
        "W/A/S/D: move (Shift: fine steps)   Esc: back   P: pause   M: mute   F11: fullscreen")]
    [InlineData("keyFine=341,keyFineAlt=345",
        "Tab: next   Ctrl+Tab: previous   Enter or Space: press, pick up, let go   click: carry",
        "arrows: move (Ctrl: fine steps)   Esc: back   P: pause   M: mute   F11: fullscreen")]
    [InlineData("keyFineAlt=340", DefaultTop, DefaultBottom)]
    [InlineData("keyFine=342",
        "Tab: next   Alt or right Shift+Tab: previous   Enter or Space: press, pick up, let go   click: carry",
        "arrows: move (Alt or right Shift: fine steps)   Esc: back   P: pause   M: mute   F11: fullscreen")]
    [InlineData("keyNext=69,keyPress=81,keyPressAlt=81,keyUp=265",
        "E: next   Shift+E: previous   Q: press, pick up, let go   click: carry", DefaultBottom)]
    [InlineData("keyBack=259,keyPause=79,keyMute=290,keyFullscreen=70,keyLeft=263",
        DefaultTop, "arrows: move (Shift: fine steps)   Backspace: back   O: pause   F1: mute   F: fullscreen")]
    [InlineData("keyRight=326", DefaultTop,
        "Up/Left/Down/keypad 6: move (Shift: fine steps)   Esc: back   P: pause   M: mute   F11: fullscreen")]
    public void The_help_shows_the_keys_as_bound(string bindings, string top, string bottom)
    {
        var store = SettingsStore.InMemory();
        foreach (var pair in bindings.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, code) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
            Assert.Contains(PlayerSettings.Bindings, b => b.Key == key);
            store.SetInt(key, code);
        }
        Assert.Equal([top, bottom], InputHelp.Lines(new PlayerSettings(store)));
    }

    // Every key a binding may hold has a name of its own, never the fallback's bare number.
    [Fact]
    public void Every_key_code_a_binding_may_hold_has_a_name()
    {
        for (int code = 0; code < 400; code++)
            if (PlayerSettings.IsKeyCode(code) && code is not (161 or 162)) Assert.DoesNotContain("key ", InputHelp.Name(code));
    }
}
