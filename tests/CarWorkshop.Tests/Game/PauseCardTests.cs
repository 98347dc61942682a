/*
 * Plays real scenes through simulated input and checks what a pause does to them. Most tests build
 * a run with Real, let it play for a while, tap a key or click a named object, and then read the
 * engine's state. Two instead hook into a play-through by JournalRuns and send the key at a chosen
 * moment. Stillness is proved by turning the scene into lines of text with Looks and comparing two
 * such lists with SameLooks. A pause spreads over frames: Tap runs the frame that takes the key,
 * and one more is needed before Paused and the card show.
 */
using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The pause card on the stages' own scene data: what stops while it shows, and where its buttons and the keys lead.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PauseCardTests
{
    /// <summary>
    /// Aims at the object's position whether or not it is active, so the quit test can also press
    /// where a hidden button lies.
    /// </summary>
    private static void Click(GameRun run, string name)
    {
        var at = run[name].Position;
        run.Click(new Vector3(at.X, at.Y, 0f));
    }

    /// <summary>
    /// Runs just the one frame that takes the key; what shows a frame later needs a further Frames
    /// call from the test.
    /// </summary>
    private static void Tap(GameRun run, Key key)
    {
        run.Engine.Input.PressKey(key);
        run.Frames(1);
    }

    /// <summary>Everything a player could see move or change, object by object.</summary>
    private static List<string> Looks(Engine engine)
    {
        // The clock must stay the first entry: the resume check compares entry 0 alone to see that
        // time runs again.
        var seen = new List<string> { $"time {engine.Time.Now} frame {engine.Time.Frame}" };
        foreach (var o in engine.Scene.AllObjects)
        {
            // Leaves out the card and what hangs up to three levels beneath it; an object nested
            // deeper would be compared with the stage.
            if (o.Name is "pauseCard" || o.Parent?.Name == "pauseCard" || o.Parent?.Parent?.Name == "pauseCard" || o.Parent?.Parent?.Parent?.Name == "pauseCard") continue;
            var line = $"{o.Name} {o.ActiveInHierarchy} {o.Position} {o.LocalScale} {o.LocalAngles} {o.Sprite?.Color} {o.Sprite?.Size} {o.Audio?.IsPlaying}";
            if (o.Particles is { } ps)
            {
                // The count alone would miss particles that drift or age without any being born or
                // dying, so each one's position and age go in too.
                line += $" particles {ps.Count}";
                foreach (var p in ps.Live) line += $" {p.Position} {p.Age}";
            }
            seen.Add(line);
        }
        return seen;
    }

    /// <summary>
    /// Pairs the lines by index, so both lists must come from the same scene in the same order; the
    /// count is checked first so that the index stays in range.
    /// </summary>
    private static void SameLooks(List<string> before, List<string> after)
    {
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++) Assert.True(before[i] == after[i], $"moved while paused:\n  {before[i]}\n  {after[i]}");
    }

    // Each row: the stage, seconds of play before the pause (the loading bar, the opening, a weld's flare and hiss), the key.
    [Theory]
    [InlineData("scene2", 2.5f, Key.Escape)]
    [InlineData("scene2", 5.5f, Key.P)]
    [InlineData("scene3", 0.6f, Key.P)]
    [InlineData("scene4", 3f, Key.Escape)]
    [InlineData("scene6", 1.5f, Key.Escape)]
    public void While_the_card_shows_nothing_of_the_stage_moves_and_then_it_goes_on(string scene, float seconds, Key key)
    {
        var run = Real(scene);
        run.Seconds(seconds);
        Tap(run, key);
        Assert.False(run["pauseCard"].Active);
        run.Frames(1);
        Assert.True(run.Engine.Paused);
        Assert.True(run["pauseCard"].Active);
        var before = Looks(run.Engine);
        // A tween that ended or began under the card would change this number even if no object
        // looked different yet.
        int tweens = run.Engine.Tweens.Count;

        run.Seconds(5f);

        SameLooks(before, Looks(run.Engine));
        Assert.Equal(tweens, run.Engine.Tweens.Count);
        // Resumes with the other key than the one that paused, so the rows show that both Escape
        // and P close the card.
        Tap(run, key == Key.P ? Key.Escape : Key.P);
        Assert.False(run["pauseCard"].Active);
        run.Frames(2);
        Assert.False(run.Engine.Paused);
        // Only the clock line is compared, since a resumed stage need not have moved an object
        // within two frames.
        Assert.NotEqual(before[0], Looks(run.Engine)[0]);
        Assert.Equal(0, run.Engine.Faults);
    }

    [Fact]
    public void A_weld_in_progress_holds_its_flare_and_its_hiss_while_paused()
    {
        bool checkedOnce = false;
        int pausedFor = 0;
        List<string>? before = null;
        var played = JournalRuns.PlayAlongside("scene2", "scene3", seed: 1, clumsy: false, (engine, player) =>
        {
            if (checkedOnce) return;
            if (engine.Paused)
            {
                // The first paused call takes the snapshot and the 200th compares with it, then
                // sends Escape so that the play-through can finish.
                if (pausedFor == 0) before = Looks(engine);
                if (++pausedFor < 200) return;
                SameLooks(before!, Looks(engine));
                checkedOnce = true;
                engine.Input.PressKey(Key.Escape);
                return;
            }
            var flare = engine.Find("Flare")!;
            // Waits for a flare of more than 10 particles with the pointer up. P also closes the
            // card, so PauseAsked keeps a second P from being sent before the pause has begun.
            if (!engine.PauseAsked && flare.Particles!.Count > 10 && !player.PointerDown) engine.Input.PressKey(Key.P);
        });
        Assert.True(checkedOnce, "no weld was paused");
        Assert.True(played.Outcome.ExitCode == 0, played.Outcome.Line);
        // An object without particles has IsPlaying at the end of its line, so "True" means the
        // hiss was on when the pause began; the comparison above showed that it stayed so.
        var hiss = before!.Single(l => l.StartsWith("wsound ", StringComparison.Ordinal));
        Assert.EndsWith("True", hiss);
    }

    [Fact]
    public void The_back_key_in_mid_drag_lets_the_part_go_as_a_release_would_and_then_the_card_opens()
    {
        bool pressed = false;
        int draggedFor = 0;
        var played = JournalRuns.PlayAlongside("scene2", "scene3", seed: 1, clumsy: false, (engine, player) =>
        {
            // Stands before the return on pressed, because the card opens after the Escape and
            // must be closed again for the player to finish the stage.
            if (engine.Paused && engine.PauseAsked) engine.Input.PressKey(Key.P);
            if (pressed) return;
            // Counts only calls in which the pointer holds the engine, so the tenth falls in mid
            // drag.
            if (engine.PointerHeld?.Name == "engine" && player.PointerDown && ++draggedFor == 10)
            {
                engine.Input.PressEscape();
                pressed = true;
            }
        });
        Assert.True(played.Outcome.ExitCode == 0, played.Outcome.Line);
        var lines = played.Lines;
        int pause = lines.FindIndex(l => l.Event == "pause");
        Assert.True(pause > 0, "the card never opened");
        // A line without an object becomes its event and a trailing space, which is why the order
        // check below looks for "pause " with the space.
        var frame = lines.Where(l => l.Frame == lines[pause].Frame).Select(l => l.Event + " " + (l.Has("object") ? l["object"] : "")).ToList();
        // In the frame of the key: the part goes back where it was picked up, with its sound, and only then the pause begins.
        Assert.Contains("release engine", frame);
        Assert.Contains(lines, l => l.Frame == lines[pause].Frame && l.Is("sound", "object", "engine") && l["cause"] == "return");
        Assert.True(frame.IndexOf("release engine") < frame.IndexOf("pause "));
        // The engine stands still under the pause and is dragged in for good once the game goes on.
        Assert.Equal(2, lines.Count(l => l.Is("press", "object", "engine")));
    }

    [Fact]
    public void Menu_starts_a_fresh_run_at_the_menu_whose_back_key_works()
    {
        var seen = SettingsStore.InMemory();
        seen.SetInt("AdsPopUp", 1);
        var run = Real("scene4", settings: seen);
        var state = GameManager.Instance;
        // Counters and a flag are set beforehand, so the zeros and false values after the click
        // prove a reset.
        state.d = 10; state.d1 = 5; state.d2 = 2; state.w5 = true;
        run.Seconds(1f);
        Tap(run, Key.Escape);
        run.Frames(1);
        Click(run, "menuButton");

        Assert.Equal(SceneCatalog.Menu, run.Engine.Scene.Name);
        Assert.False(run.Engine.Paused);
        Assert.Equal((0, 0, 0), (state.d, state.d1, state.d2));
        Assert.False(state.w1 || state.w2 || state.w3 || state.w4 || state.w5);
        run.Frames(1);
        Tap(run, Key.Escape);
        run.Seconds(2f);
        // The dialog arriving at the origin shows that the menu answers the back key after a pause
        // was left through its button.
        Near(Vector3.Zero, run["dialog"].Position, 1e-3f);
        // P means nothing on the menu.
        Tap(run, Key.P);
        Assert.False(run.Engine.Paused || run.Engine.PauseAsked);
    }

    [Fact]
    public void Under_the_card_the_keys_reach_its_buttons_only()
    {
        var run = Real("scene2");
        run.Seconds(6f);
        Tap(run, Key.P);
        run.Frames(1);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Six tabs over four buttons go past the end, so the fifth lands on resumeButton
            // again.
            Tap(run, Key.Tab);
            seen.Add(run.Engine.Focus.Current?.Name ?? "-");
        }
        // In reading order, round and round; nothing of the stage beneath the dim sheet.
        Assert.Equal("resumeButton menuButton settingsButton quitButton resumeButton menuButton", string.Join(' ', seen));
        while (run.Engine.Focus.Current?.Name != "resumeButton") Tap(run, Key.Tab);
        // The six tabs ended on menuButton, so the loop above takes three more, past settings and
        // quit, to reach resumeButton.
        Tap(run, Key.Enter);
        run.Frames(1);
        Assert.False(run.Engine.Paused);
        Assert.False(run["pauseCard"].Active);
    }

    [Fact]
    public void Quit_ends_the_game_with_the_settings_kept_on_disk()
    {
        var folder = Path.Combine(Path.GetTempPath(), "car-workshop-pause-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "settings.json");
            var settings = SettingsStore.Open(path);
            settings.SetInt("rateUsCheck", 3);
            settings.SetInt("AdsPopUp", 1);
            var run = Real("scene3", settings: settings);
            run.Seconds(1f);
            // The same click before the pause must do nothing; otherwise the later quit would not
            // prove that the card offers the button.
            Click(run, "quitButton");
            Assert.False(run.Engine.App.QuitRequested);

            Tap(run, Key.P);
            run.Frames(1);
            Click(run, "quitButton");

            Assert.True(run.Engine.App.QuitRequested);
            // A second store opened on the same path reads what was written to the file, not what
            // the first one holds in memory.
            var stored = SettingsStore.Open(path);
            Assert.Equal(3, stored.GetInt("rateUsCheck"));
            Assert.Equal(1, stored.GetInt("AdsPopUp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_final_screens_back_key_goes_home_as_its_home_button_does()
    {
        var run = Real(SceneCatalog.Final);
        var state = GameManager.Instance;
        state.d = 10; state.d1 = 5; state.d2 = 4; state.w3 = true;
        run.Seconds(0.5f);
        Tap(run, Key.P);
        // P leaves the final screen where it is, so the change of scene below is the work of
        // Escape alone.
        Assert.Equal(SceneCatalog.Final, run.Engine.Scene.Name);

        Tap(run, Key.Escape);

        Assert.Equal(SceneCatalog.Menu, run.Engine.Scene.Name);
        Assert.Equal((0, 0, 0), (state.d, state.d1, state.d2));
        Assert.False(state.w3);
    }
}
