using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Game;

/// <summary>The lights stage's rules that a whole run does not put to the test, on the stage's own scene data.</summary>
[Collection(GameStateCollection.Name)]
public sealed class LightsStageEdgeTests
{
    /// <summary>The middle of weld spot 5's box, where the welder's own position must get to.</summary>
    private static readonly Vector3 WeldBox = new((-2.44f + 2.27f) / 2f, (-2.33f + -1f) / 2f, 0f);

    /// <summary>The stage from its start until "s" pulses and waits for the player (the bar fills in 4.87 s, "s" comes in over 1 s).</summary>
    private static GameRun UntilSWaits(string? without = null)
    {
        var run = without is null ? GameRun.Real(SceneCatalog.Lights) : GameRun.Of(LightsScene.Without(without), SceneCatalog.Lights);
        run.Until(6.0);
        Assert.NotNull(run["s"].GetComponent<PlacementHandler>());
        return run;
    }

    private static void DragOntoSlot(GameRun run, string part, bool release = true) => run.Drag(run[part].Position, run[part + "a"].Position, release: release);

    [Fact]
    public void The_weld_happens_once_however_often_the_welder_goes_back_into_the_box()
    {
        var run = UntilSWaits();
        DragOntoSlot(run, "s");
        run.Seconds(1.1f);
        Assert.True(GameManager.Instance.w5);

        var welder = run["welder"];
        run.Drag(welder.Position, WeldBox, release: false);
        Assert.False(GameManager.Instance.w5);
        run.Release();
        run.Seconds(0.5f);
        // Into the box again, twice, during the burst: the welder no longer takes the pointer.
        run.Drag(welder.Position, WeldBox);
        run.Drag(welder.Position + new Vector3(0f, 0.4f, 0f), WeldBox);
        run.Seconds(3f);

        Assert.Equal(["hello welder", "ranch2 in the drag"], run.Log);
        Assert.Equal(1, run["Flare"].Particles!.PlayCount);
        Assert.Null(welder.GetComponent<Drag>());
        Assert.False(GameManager.Instance.w5);
    }

    /// <summary>Weld spot 5's box, just inside and just outside each border: only inside does the welder weld.</summary>
    [Theory]
    [InlineData(-2.43f, -1.6f, true)]
    [InlineData(-2.45f, -1.6f, false)]
    [InlineData(2.26f, -1.6f, true)]
    [InlineData(2.28f, -1.6f, false)]
    [InlineData(0f, -2.32f, true)]
    [InlineData(0f, -2.34f, false)]
    [InlineData(0f, -1.01f, true)]
    [InlineData(0f, -0.99f, false)]
    public void The_welder_welds_only_inside_the_box_of_weld_spot_5(float x, float y, bool welds)
    {
        var run = UntilSWaits();
        DragOntoSlot(run, "s");
        run.Seconds(1.1f);

        var welder = run["welder"];
        // One drag step straight to the point, so the way there crosses no part of the box.
        run.Drag(welder.Position, new Vector3(x, y, 0f), frames: 1, release: false);

        Assert.Equal(!welds, GameManager.Instance.w5);
        Assert.Equal(welds ? ["hello welder", "ranch2 in the drag"] : ["hello welder"], run.Log);
    }

    /// <summary>The placement of "s" with the counter already at <paramref name="before"/>: the count alone picks the stage operation.</summary>
    [Theory]
    [InlineData(0, "scene4.nextStep")]
    [InlineData(1, "scene4.nextStep3")]
    [InlineData(2, "scene4.nextStep4")]
    [InlineData(3, "scene4.nextStep5")]
    [InlineData(4, null)]
    [InlineData(8, null)]
    public void Each_count_calls_its_operation_and_a_count_of_five_or_more_calls_nothing(int before, string? called)
    {
        var run = UntilSWaits();
        var calls = StageOperations.On(run, "scene4");
        GameManager.Instance.d2 = before;

        DragOntoSlot(run, "s");
        run.Seconds(0.6f);

        Assert.Equal(before + 1, GameManager.Instance.d2);
        Assert.Equal(1f, run["sa"].Sprite!.Color.A);
        Assert.Equal(called is null ? [] : [called], calls);
        if (called is not null) return;
        Assert.Empty(run.Log);
        Assert.False(run.Engine.Tweens.IsTweening(run["welder"], TweenKind.Move));
        Assert.False(run.Engine.Tweens.IsTweening(run["glue"], TweenKind.Move));
    }

    /// <summary>The weld step with the burst's objects taken away: the burst ends early or never starts, and the welder still leaves on time.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wsound")]
    [InlineData("Flare")]
    public void The_welder_leaves_2_2_s_after_the_weld_step_whatever_the_burst_does(string? without)
    {
        var run = UntilSWaits(without);
        var journal = new StringWriter { NewLine = "\n" };
        run.Engine.Journal = new RunJournal(journal);
        DragOntoSlot(run, "s");
        run.Seconds(1.1f);
        run.Drag(run["welder"].Position, WeldBox, release: false);
        run.Release();
        run.Seconds(3f);
        run.Engine.Journal.Dispose();

        var lines = JournalLine.ParseAll(journal.ToString());
        var weld = lines.Single(l => l.Is("invoke", "operation", "welderstep7"));
        var away = lines.Single(l => l.Is("invoke", "operation", "welderpart4stop7"));
        Assert.Equal("delayed", away["cause"]);
        // 2.2 s at 60 frames per second.
        Assert.Equal(132, away.Frame - weld.Frame);
        Assert.Single(lines, l => l.Is("tween", "target", "welder") && l["x"] == "-6" && l["y"] == "-5" && l.Frame == away.Frame);
        Assert.Single(lines, l => l.Is("invoke", "operation", "m4move"));
    }
}
