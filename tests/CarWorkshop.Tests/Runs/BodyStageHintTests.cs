/*
 * Plays the body stage from start to finish with an Autoplayer and no window, then checks the
 * sounds, prompts and progress text met on the way. Play steps the engine frame by frame and
 * samples the scene into a Watch; the tests assert on that record, on the player's drop count and
 * on the time the engine was placed. Sampling reads GameManager.Instance, which is shared by the
 * process, so Play resets that state before it creates an engine. A run that does not reach the
 * trim stage fails inside Play.
 */
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>What the body stage tells a player besides the work itself: the glue's sound, the nope of a missed drop, the first prompt and the progress line.</summary>
[Collection("game state")]
public sealed class BodyStageHintTests
{
    private sealed class Watch
    {
        /// <summary>
        /// The keys have to equal the nozzles' object names, because incrementing a missing key
        /// throws.
        /// </summary>
        public readonly Dictionary<string, int> SoundRuns = new() { ["glue"] = 0, ["glue1"] = 0 };
        public int SoundFramesOffPath, PathFramesSilent;
        public readonly List<(double Time, float Alpha)> Prompt = new();
        public readonly List<(double Time, float Alpha)> TorchPrompt = new();
        /// <summary>
        /// -1 means not seen yet; it lets the sampling loop store just the first moment and makes a
        /// test fail if that moment never came.
        /// </summary>
        public double TorchOfferedAt = -1, FirstWeldAt = -1;
        public readonly List<string> Progress = new();
        /// <summary>
        /// Returns sums the objects' own counters, while JumpsBack is counted from outside by
        /// watching positions, so the two can check each other.
        /// </summary>
        public int Returns, JumpsBack;
    }

    private static (Watch Watch, Autoplayer Player, double EnginePlacedAt) Play(int seed, bool clumsy)
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(SceneCatalog.Body);
        var stage = engine.Scene;
        var player = new Autoplayer(engine, seed, clumsy);
        var watch = new Watch();
        var nozzles = new[] { stage.Find("glue")!, stage.Find("glue1")! };
        var wasPlaying = new bool[2];
        var prompt = stage.Find("prompt")!.Text!;
        var torchPrompt = stage.Find("torchPrompt")!.Text!;
        var torch = stage.Find("welder")!;
        var progress = stage.Find("progress")!.Text!;
        double placedAt = -1;
        SceneObject? held = null;
        var heldAt = System.Numerics.Vector3.Zero;
        // Set by the scene event inside a step, so the loop learns of the change in the same
        // frame.
        bool reached = false;
        engine.SceneLoaded += s => reached |= s.Name == SceneCatalog.Trim;
        while (!reached && engine.Time.Now < 300)
        {
            player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            // Leaves before sampling, since the objects looked up above belong to the body scene,
            // which is no longer the current one.
            if (reached) break;
            for (int i = 0; i < nozzles.Length; i++)
            {
                bool playing = nozzles[i].Audio!.IsPlaying;
                bool onPath = engine.Tweens.IsTweening(nozzles[i], TweenKind.MoveAlongPath);
                // Counts only the change from silent to playing, so a sound lasting 30 frames adds
                // one run, not 30.
                if (playing && !wasPlaying[i]) watch.SoundRuns[nozzles[i].Name]++;
                if (playing && !onPath) watch.SoundFramesOffPath++;
                if (onPath && !playing) watch.PathFramesSilent++;
                wasPlaying[i] = playing;
            }
            // A jump back as the player sees it: let go, still waiting for its task, and somewhere else than a frame ago.
            if (held is not null && engine.PointerHeld != held && held.GetComponent<CarWorkshop.Game.Dragging.PointerHandler>() is not null
                && System.Numerics.Vector3.Distance(held.Position, heldAt) > 0.05f) watch.JumpsBack++;
            // Updated after the check above, which therefore compares this frame with the object
            // and position of the last frame it was held.
            held = engine.PointerHeld;
            if (held is not null) heldAt = held.Position;
            watch.Prompt.Add((engine.Time.Now, prompt.Color.A));
            watch.TorchPrompt.Add((engine.Time.Now, torchPrompt.Color.A));
            if (watch.TorchOfferedAt < 0 && torch.GetComponent<CarWorkshop.Game.Dragging.PointerHandler>() is not null) watch.TorchOfferedAt = engine.Time.Now;
            // The first weld is dated by w1 turning false, and only once the torch has been
            // offered, so an earlier false value does not count.
            if (watch.TorchOfferedAt >= 0 && watch.FirstWeldAt < 0 && !GameManager.Instance.w1) watch.FirstWeldAt = engine.Time.Now;
            if (placedAt < 0 && GameManager.Instance.d >= 1) placedAt = engine.Time.Now;
            // Stores changes only: a text standing for 100 frames gives one entry, and a count
            // that went back would add another.
            if (watch.Progress.Count == 0 || watch.Progress[^1] != progress.Value) watch.Progress.Add(progress.Value);
        }
        foreach (var o in stage.AllObjects) watch.Returns += o.Returns;
        Assert.True(reached, player.Status);
        return (watch, player, placedAt);
    }

    [Fact]
    public void The_glue_sounds_on_each_of_the_four_passes_only_while_the_nozzle_runs_its_path()
    {
        var (watch, _, _) = Play(seed: 1, clumsy: false);

        // Three runs here and one on the other nozzle make the four passes.
        Assert.Equal(3, watch.SoundRuns["glue"]);
        Assert.Equal(1, watch.SoundRuns["glue1"]);
        // The sound follows its path within a frame at each end (the path starts and ends in the tween step, after the component ran).
        Assert.InRange(watch.PathFramesSilent, 0, 4);
        // Both limits are totals over the two nozzles: one frame for each of four passes gives 4.
        Assert.InRange(watch.SoundFramesOffPath, 0, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_drop_short_of_its_goal_is_sent_back_with_its_sound(int seed)
    {
        var (watch, player, _) = Play(seed, clumsy: true);

        // Without a drop the comparison below would pass as 0 equals 0.
        Assert.True(player.Drops > 0);
        Assert.True(watch.JumpsBack > 0);
        Assert.Equal(watch.JumpsBack, watch.Returns);
    }

    [Fact]
    public void The_first_prompt_shows_while_the_engine_waits_and_goes_for_good_once_it_is_placed()
    {
        var (watch, _, placedAt) = Play(seed: 1, clumsy: true);

        Assert.Equal(0f, watch.Prompt[0].Alpha);
        // If the engine was never placed, placedAt is -1, no sample is earlier and this fails.
        Assert.Contains(watch.Prompt, p => p.Time < placedAt && p.Alpha == 1f);
        // Half a second is left for the prompt to fade; after that a single visible frame fails
        // the test.
        Assert.All(watch.Prompt.Where(p => p.Time > placedAt + 0.5), p => Assert.Equal(0f, p.Alpha));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_torch_prompt_shows_while_the_torch_waits_for_its_first_weld_and_goes_for_good_once_it_welds(int seed, bool clumsy)
    {
        var (watch, _, _) = Play(seed, clumsy);

        // Also rules out the -1 of a moment that never came, so the time comparisons below have
        // real bounds.
        Assert.True(watch.TorchOfferedAt > 0 && watch.FirstWeldAt > watch.TorchOfferedAt);
        Assert.All(watch.TorchPrompt.Where(p => p.Time < watch.TorchOfferedAt), p => Assert.Equal(0f, p.Alpha));
        Assert.Contains(watch.TorchPrompt, p => p.Time < watch.FirstWeldAt && p.Alpha > 0.5f);
        Assert.All(watch.TorchPrompt.Where(p => p.Time > watch.FirstWeldAt + 0.5), p => Assert.Equal(0f, p.Alpha));
    }

    [Fact]
    public void The_progress_line_counts_parts_and_welds_as_they_are_done()
    {
        var (watch, _, _) = Play(seed: 1, clumsy: false);

        // Line(5, 3) gives "Parts 5/10     Welds 3/4"; the run of spaces is part of the compared
        // text.
        string Line(int parts, int welds) => $"Parts {parts}/10     Welds {welds}/4";
        // Parts and welds in the order the stage hands them out.
        string[] expected =
        [
            Line(0, 0), Line(1, 0), Line(1, 1), Line(2, 1), Line(2, 2), Line(3, 2), Line(4, 2), Line(5, 2), Line(5, 3),
            Line(6, 3), Line(6, 4), Line(7, 4), Line(8, 4), Line(9, 4), Line(10, 4),
        ];
        // Empty texts are skipped. The 15 expected lines are the starting one plus ten parts and
        // four welds, each raising one count by one.
        Assert.Equal(expected, watch.Progress.Where(p => p.Length > 0));
    }
}
