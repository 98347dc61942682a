/*
 * Runs the body stage as a whole and checks the end state, the aim of the moves and welds, a
 * replay from the final screen, and the command-line runner's exit code and text. The first three
 * tests go through Play, which wraps StageRun.Play and adds a record of where the arrow pointed
 * when each flare began. The last two create their own engine and hand it to HeadlessRunner.Run.
 * Results are read from GameManager.Instance, which is shared by the process, so the class sits in
 * the "game state" collection, whose tests do not run side by side.
 */
using System.Numerics;
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>Whole plays of the body stage by the built-in player, through screen coordinates and the pointer routing.</summary>
[Collection("game state")]
public sealed class BodyStageRunTests
{
    /// <summary>
    /// Scene object names of the ten parts, matching the final count of 10 in d.
    /// </summary>
    private static readonly string[] Parts = ["engine", "seat", "red", "white", "fdoor", "sdoor", "smirror", "fmirror", "t1", "t2"];

    private sealed record Run(Engine Engine, Scene Stage, Autoplayer Player, List<string> Log, bool Reached, List<(Vector2 Arrow, Vector2 Flare)> Welds);

    private static Run Play(int seed, bool clumsy)
    {
        var welds = new List<(Vector2, Vector2)>();
        // Kept outside the callback so that it outlives the frame: a flare is paired with the last
        // point where the arrow was visible, even if the arrow is hidden by then.
        Vector2 lastArrow = default;
        bool flaring = false;
        var run = StageRun.Play(SceneCatalog.Body, SceneCatalog.Trim, seed, clumsy, maxSeconds: 300, recordAds: true, (_, stage) =>
        {
            var arrow = stage.Find("Arrow")!;
            var flare = stage.Find("Flare")!;
            if (arrow.Sprite!.Color.A > 0f) lastArrow = new Vector2(arrow.Position.X, arrow.Position.Y);
            bool now = flare.Particles!.Emitting;
            // Adds a pair only when emission starts; a flare that stopped and started again would
            // add a second one and break the count of four.
            if (now && !flaring) welds.Add((lastArrow, new Vector2(flare.Position.X, flare.Position.Y)));
            flaring = now;
        });
        return new Run(run.Engine, run.Stage, run.Player, run.Log, run.Reached, welds);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_player_builds_the_body_and_moves_on_to_the_trim_stage(int seed, bool clumsy)
    {
        var run = Play(seed, clumsy);

        Assert.True(run.Reached, run.Player.Status);
        var state = GameManager.Instance;
        Assert.Equal(10, state.d);
        // One flag still true is enough to fail, so all four have to be cleared by the end.
        Assert.False(state.w1 || state.w2 || state.w3 || state.w4);
        StageRun.AllPlaced(run.Stage, Parts);
        StageRun.ToolBehindTray(run.Stage);
        Assert.Equal(4, run.Log.Count(l => l == "ranch2 in the drag"));
        Assert.Empty(run.Engine.Diagnostics.Misses);
        Assert.Equal(0, run.Engine.Faults);
        // Makes sure a clumsy run really dropped something, or it would prove no more than a
        // steady one.
        if (clumsy) Assert.True(run.Player.Drops > 0);
    }

    [Fact]
    public void Everything_the_player_picks_up_and_aims_at_is_on_screen_and_each_weld_flares_where_the_arrow_pointed()
    {
        var run = Play(seed: 1, clumsy: false);
        var camera = run.Stage.Camera;

        // Ten parts and four welds make 14 moves, so a repeated attempt would show here.
        Assert.Equal(14, run.Player.Moves.Count);
        StageRun.MovesInView(camera, run.Player);
        // Checked before the loop, because index 2 is the third weld only if none is missing or
        // doubled.
        Assert.Equal(4, run.Welds.Count);
        // The third weld's box lies right of its weld point, at the door's rear corner: its arrow points into the box, along the door's lower edge.
        for (int i = 0; i < run.Welds.Count; i++)
        {
            var (arrow, flare) = run.Welds[i];
            Assert.True(Vector2.Distance(arrow, flare) < (i == 2 ? 1.2f : 0.6f), $"weld {i + 1}: the flare at {flare} is far from the arrow's point {arrow}");
        }
    }

    [Fact]
    public void Building_again_from_the_final_screen_plays_the_body_stage_through_once_more()
    {
        // The same engine is used for the second round with no reset of the process state in
        // between, so the game has to clear its own counters.
        var run = Play(seed: 3, clumsy: false);
        var engine = run.Engine;
        engine.LoadSceneNow(SceneCatalog.Final);
        // The replay button rides in on the final card; press it once the card has landed.
        do engine.Step(HeadlessRunner.Step);
        while (engine.Tweens.IsTweening(engine.Find("gg")!, TweenKind.Move));
        // Looked up after the card has stopped, since the press is aimed at the button's position.
        var again = engine.Find("replayButton")!;

        // Press and release each get a step of their own, so the engine sees the pointer down in
        // one frame and up in the next.
        engine.Input.SetPointer(engine.WorldToScreen(again.Position), true);
        engine.Step(HeadlessRunner.Step);
        engine.Input.SetPointer(engine.WorldToScreen(again.Position), false);
        engine.Step(HeadlessRunner.Step);
        Assert.Equal(SceneCatalog.Body, engine.Scene.Name);
        // The first round left d at 10, so 0 shows that the replay started a fresh count.
        Assert.Equal(0, GameManager.Instance.d);

        var outcome = HeadlessRunner.Autoplay(engine, seed: 3, clumsy: false, until: SceneCatalog.Trim, maxSeconds: 300);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal(10, GameManager.Instance.d);
    }

    [Fact]
    public void The_command_line_run_reaches_the_trim_stage_and_says_so()
    {
        GameAssembly.ResetProcessState();
        // A new name for each run keeps settings saved by another run out of this one.
        var settings = Path.Combine(Path.GetTempPath(), $"cw-run-{Guid.NewGuid():N}.json");
        var options = CommandLine.Parse(["--headless", "--scene", "scene2", "--autoplay", "--clumsy", "--until", "scene3", "--settings", settings]);
        var output = new StringWriter();
        var engine = GameSetup.Create(options, GameAssembly.LoadScenes(), new DebugLog(null), ads: null);

        int code = HeadlessRunner.Run(options, engine, output);

        Assert.Equal(0, code);
        // The anchors make this line the whole output apart from outer white space; times need a
        // dot and two decimals.
        Assert.Matches(@"^autoplay: reached scene3 at \d+\.\d\d s game time, \d+ frames, \d+\.\d\d s wall$", output.ToString().Trim());
    }

    [Fact]
    public void A_player_who_gives_up_early_ends_with_status_1_and_says_where_it_stood()
    {
        GameAssembly.ResetProcessState();
        // Twenty seconds of play are too few to finish the stage, which forces the runner to give
        // up.
        var options = CommandLine.Parse(["--headless", "--scene", "scene2", "--autoplay", "--until", "scene3", "--max-seconds", "20"]);
        var output = new StringWriter();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, SettingsStore.InMemory(), null, new DebugLog(null));

        int code = HeadlessRunner.Run(options, engine, output);

        Assert.Equal(1, code);
        // The text stops at the dot because the last step may pass the limit slightly, so 20.00
        // and 20.01 both match.
        Assert.Contains("gave up after 20.", output.ToString());
        Assert.Contains("in scene2", output.ToString());
    }
}
