/*
 * Checks the way from a key event to the game's input and the window's own keys. KeyEvents.Record
 * stores what the window system reports, WindowInput.TakeKeys hands it to the engine's input and
 * returns the keys the window acts on, and Engine.Step makes it readable as KeyWentDown and
 * KeyHeld. The three must run in that order for each frame. KeyEvents is static and shared by the
 * tests, so whatever a test records it also takes.
 */
using CarWorkshop.Desktop.Input;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>Keys as the window's key callback keeps them reach the game whole: a tap between two frames is a press.</summary>
public sealed class KeyTapTests
{
    /// <summary>
    /// The action numbers the key callback receives, the same as GLFW's.
    /// </summary>
    private const int Press = 1, Release = 0, Repeat = 2;

    /// <summary>
    /// Plays one frame on a new engine with default settings. With gameHears false, as under an
    /// advert, presses are kept from the game, but the window's keys are still returned.
    /// </summary>
    private static (Engine Engine, WindowInput.WindowKeys Keys) Frame(bool gameHears, params (KeyboardKey Key, int Action)[] events)
    {
        var engine = new Engine();
        foreach (var (key, action) in events) KeyEvents.Record((int)key, action);
        var keys = WindowInput.TakeKeys(engine.Input, gameHears, fromEvents: true, engine.PlayerSettings);
        engine.Step(1f / 60f);
        return (engine, keys);
    }

    // Each row: what the window system delivered between two frames, then what the game and the window make of it.
    [Theory]
    [InlineData("Escape down, Escape up", true, "Escape", "", "Escape")]
    [InlineData("P down", true, "P", "P", "")]
    [InlineData("P down, P up, P down, P up", true, "P", "", "")]
    [InlineData("Escape repeat, P repeat", true, "", "", "")]
    [InlineData("M down, M up, F11 down", true, "", "", "M F11")]
    [InlineData("Escape down, Escape up, P down", false, "", "", "Escape")]
    public void Every_key_tap_between_two_frames_counts(string delivered, bool gameHears, string wentDown, string held, string window)
    {
        // Turns "P down, P up" into (P, Press), (P, Release). Any unknown key name becomes F11 and
        // any unknown action Repeat, so a misspelt row is not reported.
        var events = delivered.Split(", ").Select(e => e.Split(' ')).Select(p =>
            (p[0] switch { "Escape" => KeyboardKey.Escape, "P" => KeyboardKey.P, "M" => KeyboardKey.M, _ => KeyboardKey.F11 },
             p[1] switch { "down" => Press, "up" => Release, _ => Repeat })).ToArray();

        var (engine, keys) = Frame(gameHears, events);

        // Only these two are asked of the game. Their order, like that of the checks on the
        // window's keys below, fixes the order of names in the expected text.
        Key[] all = [Key.Escape, Key.P];
        Assert.Equal(wentDown, string.Join(' ', all.Where(engine.Input.KeyWentDown)));
        Assert.Equal(held, string.Join(' ', all.Where(engine.Input.KeyHeld)));
        var seen = new List<string>();
        if (keys.Escape) seen.Add("Escape");
        if (keys.Mute) seen.Add("M");
        if (keys.Fullscreen) seen.Add("F11");
        Assert.Equal(window, string.Join(' ', seen));
        // A press counts for one frame only.
        engine.Step(1f / 60f);
        // This step has no TakeKeys before it, so a press must wear off by itself.
        Assert.False(engine.Input.KeyWentDown(Key.Escape) || engine.Input.KeyWentDown(Key.P));
    }

    [Fact]
    public void A_key_let_go_while_an_advert_covers_the_game_is_no_longer_held()
    {
        // The release comes while the game does not hear keys. It must get through even so, or P
        // would stay held after the advert closes.
        var (engine, _) = Frame(true, (KeyboardKey.P, Press));
        Assert.True(engine.Input.KeyHeld(Key.P));
        KeyEvents.Record((int)KeyboardKey.P, Release);
        WindowInput.TakeKeys(engine.Input, gameHears: false, fromEvents: true, engine.PlayerSettings);
        engine.Step(1f / 60f);
        Assert.False(engine.Input.KeyHeld(Key.P));
    }

    [Fact]
    public void A_key_rebound_in_the_settings_file_does_the_action_and_the_old_key_no_longer_does()
    {
        // Settings hold raylib key numbers. The game goes on asking for Key.P and Key.Escape,
        // which here name the actions: O pressed on the keyboard arrives as Key.P.
        var settings = SettingsStore.InMemory();
        settings.SetInt("keyPause", (int)KeyboardKey.O);
        settings.SetInt("keyMute", (int)KeyboardKey.F2);
        settings.SetInt("keyBack", (int)KeyboardKey.Backspace);
        var engine = new Engine(new EngineOptions { Settings = settings });
        foreach (var key in new[] { KeyboardKey.P, KeyboardKey.M, KeyboardKey.Escape }) KeyEvents.Record((int)key, Press);
        var keys = WindowInput.TakeKeys(engine.Input, true, fromEvents: true, engine.PlayerSettings);
        engine.Step(1f / 60f);
        // The mute and back keys of the window follow the same settings, so its old M and Escape
        // must be dead too.
        Assert.False(engine.Input.KeyWentDown(Key.P) || engine.Input.KeyWentDown(Key.Escape) || keys.Mute || keys.Escape);

        foreach (var key in new[] { KeyboardKey.O, KeyboardKey.F2, KeyboardKey.Backspace }) KeyEvents.Record((int)key, Press);
        keys = WindowInput.TakeKeys(engine.Input, true, fromEvents: true, engine.PlayerSettings);
        engine.Step(1f / 60f);
        Assert.True(engine.Input.KeyWentDown(Key.P) && engine.Input.KeyWentDown(Key.Escape) && keys.Mute && keys.Escape);
    }

    [Fact]
    public void Enter_or_Space_under_an_advert_reach_the_window_to_close_it_and_not_the_game()
    {
        // The press and release fall within one frame, and the tap still counts for the window.
        var (engine, keys) = Frame(false, (KeyboardKey.Enter, Press), (KeyboardKey.Enter, Release));
        Assert.True(keys.Press);
        Assert.False(engine.Input.KeyWentDown(Key.Enter));
        (engine, keys) = Frame(false, (KeyboardKey.Space, Press));
        Assert.True(keys.Press);
        Assert.False(engine.Input.KeyWentDown(Key.Space));
    }

    [Fact]
    public void The_fine_step_key_is_rebound_like_the_others_and_either_Shift_is_it_by_default()
    {
        foreach (var shift in new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift })
        {
            var (byDefault, _) = Frame(true, (shift, Press));
            Assert.True(byDefault.Input.KeyHeld(Key.Shift), shift.ToString());
        }

        // Both bindings are replaced, because changing only one would leave the other Shift
        // working.
        var settings = SettingsStore.InMemory();
        settings.SetInt("keyFine", (int)KeyboardKey.LeftControl);
        settings.SetInt("keyFineAlt", (int)KeyboardKey.Z);
        var engine = new Engine(new EngineOptions { Settings = settings });
        KeyEvents.Record((int)KeyboardKey.LeftShift, Press);
        KeyEvents.Record((int)KeyboardKey.RightShift, Press);
        WindowInput.TakeKeys(engine.Input, true, fromEvents: true, engine.PlayerSettings);
        engine.Step(1f / 60f);
        Assert.False(engine.Input.KeyHeld(Key.Shift));
        foreach (var key in new[] { KeyboardKey.LeftControl, KeyboardKey.Z })
        {
            KeyEvents.Record((int)key, Press);
            WindowInput.TakeKeys(engine.Input, true, fromEvents: true, engine.PlayerSettings);
            engine.Step(1f / 60f);
            Assert.True(engine.Input.KeyHeld(Key.Shift), key.ToString());
            // Each key is let go before the next is tried; otherwise the first would still hold
            // the action and hide a second binding that does nothing.
            KeyEvents.Record((int)key, Release);
            WindowInput.TakeKeys(engine.Input, true, fromEvents: true, engine.PlayerSettings);
            engine.Step(1f / 60f);
            Assert.False(engine.Input.KeyHeld(Key.Shift), key.ToString());
        }
    }
}
