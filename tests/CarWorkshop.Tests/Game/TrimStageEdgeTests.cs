using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The trim stage's rules that a whole run does not put to the test, on the stage's own scene data.</summary>
[Collection(GameStateCollection.Name)]
public sealed class TrimStageEdgeTests
{
    private static readonly Vector3 GlueExit = new(StepChain.GlueExitX, StepChain.GlueExitY, 0f);

    private static void DragOntoSlot(GameRun run, string part, bool release = true)
    {
        var at = run[part].Position;
        run.Drag(at, run[part + "a"].Position, release: release);
    }

    [Fact]
    public void A_part_on_its_way_in_cannot_be_placed_and_takes_its_place_once_it_pulses()
    {
        var run = GameRun.Real(SceneCatalog.Trim);
        run.Seconds(0.7f);
        Assert.Null(run["mirror1"].GetComponent<PlacementHandler>());

        DragOntoSlot(run, "mirror1", release: false);
        Assert.Equal(0, GameManager.Instance.d1);
        Assert.Equal(0f, run["mirror1a"].Sprite!.Color.A);

        run.Release();
        run.Until(1.2);
        DragOntoSlot(run, "mirror1", release: false);
        Assert.Equal(1, GameManager.Instance.d1);
        Assert.Equal(1f, run["mirror1a"].Sprite!.Color.A);
        Assert.Equal(["hello"], run.Log);
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(9, 10)]
    public void A_count_beyond_the_fifth_placement_counts_and_calls_nothing(int before, int after)
    {
        var run = GameRun.Real(SceneCatalog.Trim);
        run.Until(1.2);
        GameManager.Instance.d1 = before;

        DragOntoSlot(run, "mirror1");
        run.Seconds(1f);

        Assert.Equal(after, GameManager.Instance.d1);
        Assert.Equal(1f, run["mirror1a"].Sprite!.Color.A);
        Assert.Empty(run.Log);
        GameRun.Near(GlueExit, run["glue"].LocalPosition);
        Assert.False(run.Engine.Tweens.IsTweening(run["glue"], TweenKind.Move));
    }

    [Fact]
    public void The_stage_and_the_rating_prompt_work_the_same_box_and_next_button()
    {
        var run = GameRun.Real(SceneCatalog.Trim);
        var stage = run["scene3"].GetComponent<scene3>()!;
        var prompt = run["RateUs"].GetComponent<RateUs>()!;

        Assert.Same(run["next"], stage.nextButton);
        Assert.Same(stage.nextButton, prompt.nextBtn);
        Assert.Same(stage.rateUsBox, prompt.rateUsBox);
        Assert.False(stage.rateUsBox!.Active);
        Assert.False(stage.nextButton!.Button!.Interactable);
    }

    /// <summary>The approaches with the nozzle's parent moved by (1, 0.5): only the first one, in scene coordinates, stays put.</summary>
    [Theory]
    [InlineData("nextStep", 1.2256f, 1.2991f)]
    [InlineData("nextStep1", -1.49f + 1f, -0.573f + 0.5f)]
    [InlineData("nextStep2", -1.874f + 1f, -1.418f + 0.5f)]
    [InlineData("nextStep3", 1.9771f + 1f, -0.165f + 0.5f)]
    [InlineData("nextStep5", -2.307f + 1f, -0.657f + 0.5f)]
    public void Only_the_first_glue_approach_ignores_where_the_nozzle_is_mounted(string approach, float x, float y)
    {
        var run = GameRun.Real(SceneCatalog.Trim);
        run["glue"].Parent!.LocalPosition = new Vector3(1f, 0.5f, 0f);

        run.Engine.Invoke(run["scene3"], approach);
        run.Seconds(0.5f);

        var at = run["glue"].Position;
        GameRun.Near(new Vector3(x, y, at.Z), at, 1e-3f);
    }

    /// <summary>A glue pass started after a frame of <paramref name="frameTime"/> keeps that frame's speed to the end, however fast the frames after it.</summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    [InlineData(0.1f)]
    public void The_glue_path_speed_comes_from_the_frame_the_pass_starts_in(float frameTime)
    {
        double steady = PassSeconds(1f / 60f);
        double pass = PassSeconds(frameTime);

        // Speed is 37 times the frame time, so the pass time times the frame time stays the same.
        Assert.InRange(pass * frameTime / (steady / 60.0), 0.98, 1.02);
    }

    /// <summary>Seconds from the first glue path step, started right after a frame of <paramref name="frameTime"/>, until its nozzle has left again.</summary>
    private static double PassSeconds(float frameTime)
    {
        var run = GameRun.Real(SceneCatalog.Trim);
        var glue = run["glue"];
        run.Engine.Step(frameTime);
        double start = run.Engine.Time.Now;
        run.Engine.Invoke(run["scene3"], "l1");
        run.Frames(2);
        while (Vector3.Distance(glue.LocalPosition, GlueExit) > 1e-4f && run.Engine.Time.Now < start + 60) run.Frames(1);
        return run.Engine.Time.Now - start - StepChain.GlueExitSeconds;
    }
}
