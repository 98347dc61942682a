/*
 * Plays the lights stage with the automatic player and checks how it ends, what it logged and
 * where the parts stand. Play wraps StageRun.Play and adds a count of flare bursts, taken frame by
 * frame. Other tests go through the command line options or HeadlessRunner, including scenes with
 * one named thing removed, which must end with a message and not a caught fault.
 */
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>Whole plays of the lights stage by the built-in player, from its loading bar to the cash machine.</summary>
[Collection("game state")]
public sealed class LightsStageRunTests
{
    private static readonly string[] Parts = ["s", "m4", "lightl", "lightr"];

    private sealed record Run(Engine Engine, Scene Stage, Autoplayer Player, List<string> Log, RecordingAdService Ads, bool Reached, int Bursts);

    private static Run Play(int seed, bool clumsy)
    {
        int bursts = 0;
        bool flaring = false;
        // The callback counts bursts by their start, using flaring to remember the previous call.
        // Emission seen as off, on, on, off, on counts as two bursts, not three.
        var run = StageRun.Play(SceneCatalog.Lights, SceneCatalog.CashMachine, seed, clumsy, maxSeconds: 200, recordAds: true, (_, stage) =>
        {
            var flare = stage.Find("Flare")!.Particles!;
            if (flare.Emitting && !flaring) bursts++;
            flaring = flare.Emitting;
        });
        // The cast relies on recordAds being true above, which makes the engine's ad service a
        // recording one.
        return new Run(run.Engine, run.Stage, run.Player, run.Log, (RecordingAdService)run.Engine.Ads, run.Reached, bursts);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_player_fits_the_lights_and_moves_on_to_the_cash_machine(int seed, bool clumsy)
    {
        var run = Play(seed, clumsy);

        Assert.True(run.Reached, run.Player.Status);
        Assert.Equal(4, GameManager.Instance.d2);
        Assert.False(GameManager.Instance.w5);
        // The comparison is exact, so order and repeats count: "hello lightl" has to appear twice.
        Assert.Equal(["hello welder", "ranch2 in the drag", "glue", "hello lightl", "hello lightl"], run.Log);
        Assert.Equal(1, run.Bursts);
        Assert.Equal(["interstitial"], run.Ads.Calls);
        StageRun.AllPlaced(run.Stage, Parts);
        StageRun.ToolBehindTray(run.Stage);
        Assert.Empty(run.Engine.Diagnostics.Misses);
        Assert.Equal(0, run.Engine.Faults);
        // Proves that the clumsy case really exercised a drop; without it the run could pass by
        // playing cleanly.
        if (clumsy) Assert.True(run.Player.Drops > 0);
    }

    [Fact]
    public void Everything_the_player_picks_up_and_aims_at_is_on_screen()
    {
        var run = Play(seed: 1, clumsy: false);

        // Five moves against four entries in Parts, because the welder is picked up as well but is
        // not checked as a placed part.
        Assert.Equal(["s", "welder", "m4", "lightl", "lightr"], run.Player.Moves.Select(m => m.Subject));
        StageRun.MovesInView(run.Stage.Camera, run.Player);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_command_line_run_reaches_the_cash_machine(bool clumsy)
    {
        GameAssembly.ResetProcessState();
        // A new GUID in the settings path gives each run a file of its own, so no saved settings
        // carry over from another run.
        string[] args = ["--headless", "--scene", "scene4", "--autoplay", "--until", "scene6", "--settings", Path.Combine(Path.GetTempPath(), $"cw-run-{Guid.NewGuid():N}.json")];
        var options = CommandLine.Parse(clumsy ? [.. args, "--clumsy"] : args);
        var output = new StringWriter();
        var engine = GameSetup.Create(options, GameAssembly.LoadScenes(), new DebugLog(null), ads: null);

        Assert.Equal(0, HeadlessRunner.Run(options, engine, output));
        Assert.StartsWith("autoplay: reached scene6 at ", output.ToString().Trim());
    }

    /// <summary>A lights scene file that lacks what a step needs: the chain stops there (or, for the burst, goes on without it), nothing
    /// crashes, and the run ends with status 1 on a line that names what was missing.</summary>
    [Theory]
    [InlineData("welder", "scene4 required \"welder\"", false)]
    [InlineData("Flare", "scene4 required \"Flare\"", true)]
    [InlineData("wsound", "scene4 required \"wsound\"", true)]
    [InlineData("glue", "scene4 required \"glue\"", false)]
    [InlineData("lightr", "scene4 required \"lightr\"", false)]
    [InlineData("path12", "no path \"path12\" for \"glue\"", false)]
    public void A_scene_file_lacking_a_named_object_or_path_ends_the_run_with_status_1_naming_it(string missing, string named, bool reaches)
    {
        var scenes = CarWorkshop.Tests.Game.LightsScene.Without(missing);
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(SceneCatalog.Lights);

        var outcome = HeadlessRunner.Autoplay(engine, seed: 1, clumsy: false, until: SceneCatalog.CashMachine, maxSeconds: 90);

        Assert.Equal(1, outcome.ExitCode);
        // Reached is null when the chain stopped. Cases marked true still arrive at the cash
        // machine, yet exit with 1 because something was missed.
        Assert.Equal(reaches ? SceneCatalog.CashMachine : null, outcome.Reached);
        Assert.Contains("the scene data lacked: " + named, outcome.Line);
        // Missing scene data is reported as a miss, which is separate from the engine's fault
        // count, so this stays zero.
        Assert.Equal(0, engine.Faults);
    }
}
