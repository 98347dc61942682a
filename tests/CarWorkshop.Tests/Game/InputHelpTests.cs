using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The input help names the keys the settings file binds, the fine-step key among them, not the keys of a fresh file.</summary>
public sealed class InputHelpTests
{
    private const string Choosing = "Tab: next   Shift+Tab: previous   Enter or Space: press, pick up   click: carry   Esc: back   P: pause";
    private const string Carrying = "arrows: move   Shift+arrows: fine steps   Enter or Space: let go   Esc: let go";

    // The settings file's bindings (key=code, comma-separated) and the help's line while choosing, and while the keys carry a thing.
    [Theory]
    [InlineData("", Choosing, Carrying)]
    [InlineData("keyUp=87,keyLeft=65,keyDown=83,keyRight=68", Choosing,
        "W/A/S/D: move   Shift+W/A/S/D: fine steps   Enter or Space: let go   Esc: let go")]
    [InlineData("keyFine=341,keyFineAlt=345",
        "Tab: next   Ctrl+Tab: previous   Enter or Space: press, pick up   click: carry   Esc: back   P: pause",
        "arrows: move   Ctrl+arrows: fine steps   Enter or Space: let go   Esc: let go")]
    [InlineData("keyFineAlt=340", Choosing, Carrying)]
    [InlineData("keyFine=342",
        "Tab: next   Alt or right Shift+Tab: previous   Enter or Space: press, pick up   click: carry   Esc: back   P: pause",
        "arrows: move   Alt or right Shift+arrows: fine steps   Enter or Space: let go   Esc: let go")]
    [InlineData("keyNext=69,keyPress=81,keyPressAlt=81,keyUp=265",
        "E: next   Shift+E: previous   Q: press, pick up   click: carry   Esc: back   P: pause",
        "arrows: move   Shift+arrows: fine steps   Q: let go   Esc: let go")]
    [InlineData("keyBack=259,keyPause=79,keyMute=290,keyFullscreen=70,keyLeft=263",
        "Tab: next   Shift+Tab: previous   Enter or Space: press, pick up   click: carry   Backspace: back   O: pause",
        "arrows: move   Shift+arrows: fine steps   Enter or Space: let go   Backspace: let go")]
    [InlineData("keyRight=326", Choosing,
        "Up/Left/Down/keypad 6: move   Shift+Up/Left/Down/keypad 6: fine steps   Enter or Space: let go   Esc: let go")]
    public void The_help_shows_the_keys_as_bound(string bindings, string choosing, string carrying)
    {
        var store = SettingsStore.InMemory();
        foreach (var pair in bindings.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, code) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
            Assert.Contains(PlayerSettings.Bindings, b => b.Key == key);
            store.SetInt(key, code);
        }
        Assert.Equal(new InputHelp.Lines(choosing, carrying), InputHelp.For(new PlayerSettings(store)));
    }

    // Every key a binding may hold has a name of its own, never the fallback's bare number.
    [Fact]
    public void Every_key_code_a_binding_may_hold_has_a_name()
    {
        for (int code = 0; code < 400; code++)
            if (PlayerSettings.IsKeyCode(code) && code is not (161 or 162)) Assert.DoesNotContain("key ", InputHelp.Name(code));
    }
}
