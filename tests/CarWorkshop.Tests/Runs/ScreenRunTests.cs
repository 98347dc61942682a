/*
 * Runs the menu and the final screen through the headless autoplay and checks what the run left
 * behind: its outcome, its journal lines and its advert calls. Play sets up a fresh engine, plays
 * until the given scene loads and returns all three. Each test then holds the journal against a
 * table of expected steps and, where order or timing matters, against rows that must follow one
 * another.
 */
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;
using static CarWorkshop.Tests.Journal.Steps;

namespace CarWorkshop.Tests.Runs;

/// <summary>The built-in player through the menu and the final screen, as the command line runs it, checked against the run's journal.</summary>
[Collection("game state")]
public sealed class ScreenRunTests
{
    private sealed record Played(AutoplayRun.Outcome Outcome, List<JournalLine> Lines, IReadOnlyList<string> Ads);

    private static Played Play(string scene, string until, bool home = false, bool noticeSeen = false)
    {
        GameAssembly.ResetProcessState();
        var settings = SettingsStore.InMemory();
        // Stored before the engine is created, so the menu finds the notice already seen when it
        // starts.
        if (noticeSeen) settings.SetInt("AdsPopUp", 1);
        var writer = new StringWriter { NewLine = "\n" };
        var journal = new RunJournal(writer);
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, settings, static s => new RecordingAdService(s), new DebugLog(null));
        engine.App.InternetOverride = true;
        // Attached before the scene loads, so that what happens during the load can be journalled
        // too.
        engine.Journal = journal;
        engine.LoadSceneNow(scene);
        var outcome = HeadlessRunner.Autoplay(engine, seed: 1, clumsy: false, until, maxSeconds: 60, home);
        // Closed before the text is parsed; a StringWriter still gives its text after being
        // disposed.
        journal.Dispose();
        // The cast holds because the factory passed to CreateEngine makes a RecordingAdService.
        return new Played(outcome, JournalLine.ParseAll(writer.ToString()), ((RecordingAdService)engine.Ads).Calls);
    }

    // # | operation | started by | object | action | x, y | local | time | ease | loop | completion step
    private static readonly StepRow TextPulse = new(1, "", By.Frame, "text", Scale, 0.9f, 0.9f, World, Secs(1f), "linear", "PingPong", null);
    private static readonly StepRow PlayPulse = new(2, "", By.Frame, "Play", Scale, 1.1f, 1.1f, World, Secs(0.25f), "linear", "PingPong", null);
    /// <summary>
    /// Numbered 4 because the OK press is step 3 on a first run; the later test leaves that step
    /// out and keeps this number.
    /// </summary>
    private static readonly StepRow PlayLoadsTheBody = new(4, "home", By.Button, SceneCatalog.Body, Load, null, null, World, default, "", "", null);

    [Fact]
    public void On_the_first_run_the_player_reads_the_notice_presses_OK_then_Play()
    {
        var run = Play(SceneCatalog.Menu, SceneCatalog.Body);

        Assert.Equal(0, run.Outcome.ExitCode);
        new StepTable(SceneCatalog.Menu, "menu", [
            TextPulse, PlayPulse,
            new(3, "okBtn", By.Button, "Play", Interactable, 1f, null, World, default, "", "", null),
            PlayLoadsTheBody,
        ]).Check(run.Lines);
        // The notice switches both buttons: off as the scene starts, on again with OK.
        JournalRows.InOrder(run.Lines, [
            new("notice: Play off", "interactable", "object=Play", "value=false"),
            new("notice: privacy button off", "interactable", "object=privacybtn", "value=false"),
            new("OK pressed", "invoke", "cause=button", "receiver=menu", "operation=okBtn", "found=true"),
            new("Play on", "interactable", "object=Play", "value=true"),
            new("privacy button on", "interactable", "object=privacybtn", "value=true"),
        ]);
        // Only the first four calls are pinned, in order; later ones are not checked, and fewer
        // than four fail.
        Assert.Equal(["initialize personalised", "banner show", "banner hide", "interstitial"], run.Ads.Take(4));
    }

    [Fact]
    public void After_the_first_run_the_player_presses_Play_at_once()
    {
        var run = Play(SceneCatalog.Menu, SceneCatalog.Body, noticeSeen: true);

        Assert.Equal(0, run.Outcome.ExitCode);
        // Same table as on the first run but without the row for OK.
        new StepTable(SceneCatalog.Menu, "menu", [TextPulse, PlayPulse, PlayLoadsTheBody]).Check(run.Lines);
        // With the notice already seen, no button is switched off or on at all, so the journal has
        // no such line.
        Assert.DoesNotContain(run.Lines, l => l.Event == "interactable");
    }

    // Each row: the way off the final screen, the scene reached, the operation pressed.
    [Theory]
    [InlineData(false, SceneCatalog.Body, "replay")]
    [InlineData(true, SceneCatalog.Menu, "home")]
    public void On_the_final_screen_the_player_waits_for_the_card_and_builds_again_or_goes_home(bool home, string until, string operation)
    {
        // The home flag picks the way off the screen, and the scene reached must agree with it, or
        // the run would not end where expected.
        var run = Play(SceneCatalog.Final, until, home);

        Assert.Equal(0, run.Outcome.ExitCode);
        // The card's two-second slide comes first and the load by button second; only the
        // operation and target scene differ between the two rows of data.
        new StepTable(SceneCatalog.Final, "scene5", [
            new(1, "", By.Frame, "gg", Move, 1.82f, 0.28f, Local, Secs(2f), "easeOutElastic", "None", null),
            new(2, operation, By.Button, until, Load, null, null, World, default, "", "", null),
        ]).Check(run.Lines);
        // The matched lines come back in the order asked for: rows[1] is the start of the slide,
        // rows[2] the press.
        var rows = JournalRows.InOrder(run.Lines, [
            new("log 55", "log", "text=55"),
            new("gg slides in", "tween", "target=gg"),
            new($"{operation} pressed", "invoke", "cause=button", "receiver=scene5", $"operation={operation}"),
        ]);
        // The slide lasts 2 s, so a tween journalled at 0.5 s allows a press from 2.5 s on.
        Assert.True(rows[2].Time - rows[1].Time >= 2.0, $"pressed while the card still moved: {rows[2]}");
        // The run ends as the next scene loads, before it starts: the final screen itself asked for no advert.
        Assert.Empty(run.Ads);
    }
}
