/*
 * Runs the trim stage headless, through a watched play, the command line and a damaged copy of the
 * scene data. Play samples engine and stage on each callback and packs what it saw into a Run,
 * which the first two tests check. Placement progress lives in GameManager.Instance, shared by the
 * whole process, so tests that build their own engine reset that state first. PathLength turns
 * glue path points into the distance from which the expected finale time is worked out.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Game;

namespace CarWorkshop.Tests.Runs;

/// <summary>Whole plays of the trim stage by the built-in player, and the stage's edge cases on its own scene data.</summary>
[Collection("game state")]
public sealed class TrimStageRunTests
{
    /// <summary>
    /// The order matters: the on-screen test expects the player's moves to name these parts in
    /// exactly this sequence.
    /// </summary>
    private static readonly string[] Parts = ["mirror1", "logo", "j", "lightr", "lightl"];
    private static readonly Vector3 GlueExit = new(StepChain.GlueExitX, StepChain.GlueExitY, 0f);

    /// <summary>
    /// FifthPlacedAt and FinaleAt are engine times in seconds, and stay -1 if the moment was never
    /// seen.
    /// </summary>
    private sealed record Run(Engine Engine, Scene Stage, Autoplayer Player, List<string> Log, bool Reached,
        double FifthPlacedAt, double FinaleAt, Vector3 GlueAtFinale, int MostHandlersAtOnce, float LastPathLength);

    private static Run Play(int seed, bool clumsy)
    {
        // Negative values mean "not seen yet", so each is filled once and later callbacks leave it
        // alone.
        float lastPath = -1f;
        double fifth = -1, finale = -1;
        Vector3 glueAtFinale = default;
        int most = 0;
        var run = StageRun.Play(SceneCatalog.Trim, SceneCatalog.Lights, seed, clumsy, maxSeconds: 300, recordAds: false, (engine, stage) =>
        {
            if (lastPath < 0f) lastPath = PathLength(engine, "path10");
            if (fifth < 0 && GameManager.Instance.d1 == 5) fifth = engine.Time.Now;
            if (finale < 0 && engine.Tweens.IsTweening(stage.Find("next")!, TweenKind.Move))
            {
                finale = engine.Time.Now;
                // Read in the same callback that first sees next moving, so the position belongs
                // to the finale's start and not to some later frame.
                glueAtFinale = stage.Find("glue")!.LocalPosition;
            }
            int handlers = 0;
            // A part without a handler fails the pattern just as one with a removed handler does,
            // so only live handlers count.
            foreach (var part in Parts)
                if (stage.Find(part)!.GetComponent<PlacementHandler>() is { IsRemoved: false }) handlers++;
            most = Math.Max(most, handlers);
        });
        return new Run(run.Engine, run.Stage, run.Player, run.Log, run.Reached, fifth, finale, glueAtFinale, most, lastPath);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_player_fits_the_five_trim_parts_and_moves_on_to_the_lights_stage(int seed, bool clumsy)
    {
        var run = Play(seed, clumsy);

        Assert.True(run.Reached, run.Player.Status);
        Assert.Equal(5, GameManager.Instance.d1);
        StageRun.AllPlaced(run.Stage, Parts);
        // Five parts go with four glue lines, and the comparison covers order as well as number,
        // so hello must come first.
        Assert.Equal(["hello", "glue", "glue", "glue", "glue"], run.Log.Where(l => l is "hello" or "glue"));
        // A peak of 0 would mean no handler was ever seen, and 2 that two parts could be placed at
        // the same time.
        Assert.Equal(1, run.MostHandlersAtOnce);
        // The finale waits for the fifth glue pass: approach 0.5 s, path10 at 30 x 1/60 units per second, exit 0.1 s.
        float pass = 0.5f + run.LastPathLength / (30f / 60f) + 0.1f;
        // With a path 3 units long, pass is 0.5 + 3 / 0.5 + 0.1 = 6.6 s, so the gap must lie
        // between 6.55 and 6.7 s.
        Assert.InRange(run.FinaleAt - run.FifthPlacedAt, pass - 0.05, pass + 0.1);
        GameRun.Near(GlueExit, run.GlueAtFinale);
        Assert.Empty(run.Engine.Diagnostics.Misses);
        Assert.Equal(0, run.Engine.Faults);
        // Without a single drop, a clumsy row would show nothing beyond the careful ones.
        if (clumsy) Assert.True(run.Player.Drops > 0);
    }

    [Fact]
    public void Everything_the_player_picks_up_and_aims_at_is_on_screen()
    {
        var run = Play(seed: 1, clumsy: false);

        Assert.Equal(Parts, run.Player.Moves.Select(m => m.Subject));
        StageRun.MovesInView(run.Stage.Camera, run.Player);
    }

    [Theory]
    [InlineData("--online")]
    [InlineData("--clumsy", "--rate", "--online")]
    [InlineData("--clumsy", "--offline")]
    public void The_command_line_run_from_the_trim_stage_reaches_the_lights_stage(params string[] more)
    {
        GameAssembly.ResetProcessState();
        var settings = Path.Combine(Path.GetTempPath(), $"cw-trim-{Guid.NewGuid():N}.json");
        try
        {
            var options = CommandLine.Parse(["--headless", "--scene", "scene3", "--autoplay", "--until", "scene4", "--settings", settings, .. more]);
            var output = new StringWriter();
            var engine = GameSetup.Create(options, GameAssembly.LoadScenes(), new DebugLog(null), ads: null);

            Assert.Equal(0, HeadlessRunner.Run(options, engine, output));
            Assert.Matches(@"^autoplay: reached scene4 at \d+\.\d\d s game time", output.ToString().Trim());
            // The settings path is new for each run, so one finish stores 1, offline as well as
            // online.
            Assert.Equal(1, engine.Settings.GetInt("rateUsCheck"));
            Assert.Equal(more.Contains("--rate") ? 1 : 0, engine.Settings.GetInt("rated"));
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>The trim scene without one object or path that its chain or handlers name.</summary>
    [Theory]
    [InlineData("objects", "logo", "scene3 required \"logo\"")]
    [InlineData("objects", "Arrow", "distance_formula1 required \"Arrow\"")]
    [InlineData("objects", "gluearm", "scene3 required \"glue\"")]
    [InlineData("paths", "path8", "no path \"path8\" for \"glue\"")]
    public void A_trim_scene_lacking_a_named_object_or_path_fails_the_autoplayed_run_and_says_what(string list, string name, string miss)
    {
        var scenes = GameAssembly.LoadScenes();
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameAssembly.ContentRoot, "Scenes", "scene3.json")))!;
        var items = root[list]!.AsArray();
        // First throws when no entry has the name, so an outdated row fails here instead of
        // playing an undamaged scene.
        items.Remove(items.First(o => (string?)o!["name"] == name));
        scenes.Add(SceneCatalog.Trim, root.ToJsonString(), "Scenes/scene3.json");

        // Loaded by hand, with nobody playing: the stage stands still, nothing breaks.
        GameAssembly.ResetProcessState();
        var byHand = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
        byHand.LoadSceneNow(SceneCatalog.Trim);
        for (int i = 0; i < 600; i++) byHand.Step(HeadlessRunner.Step);
        Assert.Equal(0, byHand.Faults);

        // The hand-loaded engine used the same process-wide state, so it is reset again before the
        // played run.
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(SceneCatalog.Trim);
        var outcome = HeadlessRunner.Autoplay(engine, seed: 1, clumsy: false, until: SceneCatalog.Lights, maxSeconds: 120);

        Assert.Equal(1, outcome.ExitCode);
        // The reported name can differ from the removed one: taking out gluearm is reported as a
        // missing glue.
        Assert.Contains(miss, outcome.Line);
        // The failure shows in the exit code and line, and is not counted as an engine fault.
        Assert.Equal(0, engine.Faults);
    }

    private static float PathLength(Engine engine, string name)
    {
        var points = engine.Tweens.pathPoints(name);
        float length = 0f;
        // Adds the straight distances between neighbours: (0,0), (3,4), (3,6) give 5 + 2 = 7,
        // while a single point gives 0.
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }
}
