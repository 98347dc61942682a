using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>The focus ring over the real scenes: what Tab reaches on each screen, in order, and never anything hidden or disabled.</summary>
[Collection("game state")]
public sealed class FocusRingRunTests
{
    private static Engine Game(SettingsStore? settings = null)
    {
        GameAssembly.ResetProcessState();
        return GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, settings ?? SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
    }

    private static string Items(Engine engine) => string.Join(" ", engine.Focus.Items(engine).Select(o => o.Name));

    /// <summary>Plays by keys from <paramref name="scene"/> until <paramref name="moment"/> holds, then says what Tab reaches, in order.</summary>
    private static string TabOrderWhen(string scene, Func<Engine, bool> moment, SettingsStore? settings = null, bool play = true)
    {
        var engine = Game(settings);
        engine.LoadSceneNow(scene);
        var player = new Autoplayer(engine, 1, clumsy: false) { Input = PlayerInput.Keys };
        for (int frame = 0; frame < 60 * 200 && !moment(engine); frame++)
        {
            if (play) player.BeforeStep();
            engine.Step(1f / 60f);
        }
        Assert.True(moment(engine), $"the moment never came; {player.Status}");
        return Items(engine);
    }

    private static bool Pulsing(Engine e, string name) =>
        e.Find(name) is { } o && e.Tweens.IsTweening(o, TweenKind.Scale) && !e.Tweens.IsTweening(o, TweenKind.Move) && e.PointerHeld is null;

    // Each screen at a moment of play, and what Tab goes through there, in reading order (rows from the top, left to right).
    public static TheoryData<string, string, string> Screens() => new()
    {
        { "the menu on a first run: only the privacy notice's OK", "scene1/notice", "okButton" },
        { "the menu", "scene1", "privacybtn ratebtn settingsbtn Play" },
        { "the body stage: only the engine waits", "scene2/engine", "engine" },
        { "the body stage: only the torch waits", "scene2/welder", "welder" },
        { "the final screen: home, then build again", "scene5", "homeButton replayButton" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tab_goes_through_what_the_screen_offers_now_in_reading_order(string screen, string where, string expected)
    {
        _ = screen;
        var parts = where.Split('/');
        var settings = SettingsStore.InMemory();
        if (parts[0] == "scene1" && parts.Length == 1) settings.SetInt("AdsPopUp", 1);
        // Menus once they have settled; stages once the thing waits, pulsing, with its handler on.
        Func<Engine, bool> moment = parts.Length == 1 || parts[1] == "notice"
            ? e => e.Time.Now > 3.0
            : e => Pulsing(e, parts[1]) && FocusRing.IsFocusable(e, e.Find(parts[1])!);
        Assert.Equal(expected, TabOrderWhen(parts[0], moment, settings, play: parts.Length > 1 && parts[1] != "notice"));
    }

    // A whole round by keys, online so the trim stage's finale asks for a rating: what Tab offers each time it changes, screen by
    // screen, in reading order (while a thing is carried, or nothing waits, it offers nothing; those moments are left out).
    [Fact]
    public void Through_a_whole_round_by_keys_Tab_offers_each_screens_things_in_turn()
    {
        var engine = Game();
        engine.App.InternetOverride = true;
        engine.LoadSceneNow("scene1");
        var player = new Autoplayer(engine, 1, clumsy: false) { Input = PlayerInput.Keys };
        var run = new AutoplayRun(engine, player, null, 600, rounds: 1);
        var offered = new List<string>();
        string last = "";
        while (!run.Over)
        {
            player.BeforeStep();
            engine.Step(1f / 60f);
            run.CountFrame();
            var items = Items(engine);
            if (items.Length > 0 && items != last) offered.Add($"{engine.Scene.Name}: {items}");
            last = items;
        }
        Assert.True(run.Finish().ExitCode == 0);
        string[] expected =
        [
            "scene1: okButton", "scene1: privacybtn ratebtn settingsbtn Play",
            "scene2: engine", "scene2: welder", "scene2: seat", "scene2: welder", "scene2: red", "scene2: white", "scene2: fdoor",
            "scene2: welder", "scene2: sdoor", "scene2: welder", "scene2: smirror", "scene2: fmirror", "scene2: t1", "scene2: t2", "scene2: next",
            "scene3: mirror1", "scene3: logo", "scene3: j", "scene3: lightr", "scene3: lightl", "scene3: rateYes rateNo", "scene3: next",
            "scene4: s", "scene4: welder", "scene4: m4", "scene4: lightl", "scene4: lightr", "scene4: next",
            // The code's keys go as they are pressed; the amounts show once the keypad is pressed again.
            "scene6: keypad", "scene6: 0 1 6 8", "scene6: 0 6 8", "scene6: 0 8", "scene6: 0", "scene6: card", "scene6: keypad",
            "scene6: 5k 10k 15k 20k", "scene6: next",
            "scene5: homeButton replayButton",
        ];
        for (int i = 0; i < Math.Min(expected.Length, offered.Count); i++)
            Assert.True(expected[i] == offered[i], $"offer {i + 1}: expected \"{expected[i]}\", Tab offered \"{offered[i]}\"");
        Assert.Equal(expected.Length, offered.Count);
    }

    [Fact]
    public void On_the_menu_the_back_key_opens_the_exit_dialog_and_the_ring_reaches_its_buttons_not_the_settings()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt("AdsPopUp", 1);
        var engine = Game(settings);
        engine.LoadSceneNow("scene1");
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        engine.Input.PressKey(Key.Escape);
        for (int i = 0; i < 120; i++) engine.Step(1f / 60f);
        // Rate us stays as it always was (it does nothing); the settings card waits until the dialog has gone.
        Assert.Equal("ratebtn yesButton noButton", Items(engine));
        // No: the dialog goes, the menu's own buttons are back.
        for (int i = 0; i < 3; i++)
        {
            engine.Input.PressKey(Key.Tab);
            engine.Step(1f / 60f);
        }
        Assert.Equal("noButton", engine.Focus.Current?.Name);
        engine.Input.PressKey(Key.Enter);
        for (int i = 0; i < 120; i++) engine.Step(1f / 60f);
        Assert.Equal("privacybtn ratebtn settingsbtn Play", Items(engine));
        Assert.False(engine.App.QuitRequested);
    }

    [Fact]
    public void Through_a_whole_round_by_keys_the_ring_is_never_on_anything_hidden_disabled_or_covered()
    {
        var engine = Game();
        engine.LoadSceneNow("scene1");
        var player = new Autoplayer(engine, 3, clumsy: true) { Input = PlayerInput.Keys };
        var run = new AutoplayRun(engine, player, null, 600, rounds: 1);
        int ringed = 0;
        var seen = new HashSet<string>();
        while (!run.Over)
        {
            player.BeforeStep();
            engine.Step(1f / 60f);
            run.CountFrame();
            if (engine.Focus.Current is not { } o) continue;
            ringed++;
            seen.Add(o.Name);
            Assert.False(o.Destroyed || !o.ActiveInHierarchy, $"the ring is on \"{o.Name}\", which is gone");
            if (engine.PointerCarrying) continue;
            Assert.True(FocusRing.IsFocusable(engine, o), $"the ring is on \"{o.Name}\", hidden, disabled or covered, at {engine.Time.Now:0.00} s in {engine.Scene.Name}");
            Assert.True(o.Sprite is not { } s || s.Color.A > 0f, $"\"{o.Name}\" does not show");
            Assert.True(o.Button is { Interactable: true } || o.Components.Any(c => c is CarWorkshop.Game.Dragging.PointerHandler { IsRemoved: false }),
                $"\"{o.Name}\" takes no press");
        }
        var outcome = run.Finish();
        Assert.True(outcome.ExitCode == 0, outcome.Line);
        Assert.True(ringed > 1000, $"the ring was on something for only {ringed} frames");
        // Every kind of thing was reached: parts, the torch, the card, the machine's keys, the menu's and final screen's buttons.
        Assert.Superset(new HashSet<string> { "okButton", "Play", "engine", "welder", "mirror1", "card", "keypad", "next", "replayButton" }, seen);
    }

    // A click on the house-advert banner does nothing (the window keeps the press from the game and opens no link), so the ring,
    // which stands for a click, does not go to it either: Tab on the menu with the banner up reaches what it reaches without it.
    [Fact]
    public void The_banner_which_a_click_does_nothing_to_takes_no_focus()
    {
        GameAssembly.ResetProcessState();
        var settings = SettingsStore.InMemory();
        settings.SetInt("AdsPopUp", 1);
        HouseAds? ads = null;
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, settings, s => ads = new HouseAds(s), new DebugLog(null));
        engine.App.InternetOverride = true;
        engine.LoadSceneNow("scene1");
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            ads!.Frame(HeadlessRunner.Step, playerCloses: true);
            engine.Step(HeadlessRunner.Step);
        }
        Assert.True(ads!.BannerVisible);
        Assert.Equal("privacybtn ratebtn settingsbtn Play", Items(engine));
        var seen = new List<string>();
        for (int tab = 0; tab < 5; tab++)
        {
            engine.Input.AddKeyEvent(Key.Tab, true);
            engine.Step(HeadlessRunner.Step);
            engine.Input.AddKeyEvent(Key.Tab, false);
            engine.Step(HeadlessRunner.Step);
            seen.Add(engine.Focus.Current?.Name ?? "nothing");
        }
        Assert.Equal(["privacybtn", "ratebtn", "settingsbtn", "Play", "privacybtn"], seen);
    }
}
