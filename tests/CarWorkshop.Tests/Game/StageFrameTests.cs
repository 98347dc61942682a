using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The frame around the body stage's chain, on the game's own scene: loading bar, hand-over, finale and the next button.</summary>
[Collection(GameStateCollection.Name)]
public sealed class StageFrameTests
{
    private static scene2 Stage(GameRun run) => run["scene2"].GetComponent<scene2>()!;

    // 1.5 units a second at 1/60 s a frame is a fortieth a frame: 292 growth steps reach 7.30, the 293rd call finds the bar full.
    [Fact]
    public void At_60_fps_the_bar_hands_over_on_the_293rd_frame_and_never_again()
    {
        var run = Real(SceneCatalog.Body);
        var stage = Stage(run);
        var bar = run["bar"].Sprite!;
        var engine = run["engine"];

        run.Frames(292);
        Assert.True(stage.ok);
        Assert.True(run["loadingscreen"].Active);
        Near(7.3f, bar.DrawSize.X, 1e-3f);
        Assert.Empty(run.Ads.Calls);
        Assert.False(run.Engine.Tweens.IsTweening(engine, TweenKind.Move));

        run.Frames(1);
        Assert.False(stage.ok);
        Assert.False(run["loadingscreen"].Active);
        Assert.Equal(["interstitial"], run.Ads.Calls);
        Assert.True(run.Engine.Tweens.IsTweening(engine, TweenKind.Move));
        var full = bar.DrawSize;

        run.Seconds(4f);
        Assert.False(stage.ok);
        Assert.Equal(full, bar.DrawSize);
        Assert.Equal(0.37f, full.Y);
        Assert.Equal(["interstitial"], run.Ads.Calls);
        // One opening move, one hand-over to the chain: the engine stands at the opening target with a single placement handler.
        Assert.Equal(new Vector2(-0.81f, -2.7f), new Vector2(engine.LocalPosition.X, engine.LocalPosition.Y));
        Assert.Single(engine.Components.OfType<distance_formula>());
        Assert.Equal(0, run.Engine.Faults);
    }

    [Fact]
    public void The_finale_bursts_stars_when_the_next_button_arrives_and_stops_them_four_seconds_after_it_began()
    {
        var run = Real(SceneCatalog.Body);
        run.Frames(1);
        var stars = run["stars"].Particles!;
        var pa = run["pa"].Audio!;
        var next = run["next"];

        Stage(run).lastStep();
        double began = run.Engine.Time.Now;

        run.Until(began + 0.9);
        Assert.False(stars.Emitting);
        Assert.Equal(0, pa.PlayCount);

        run.Until(began + 1.1);
        Assert.Equal(new Vector2(2.77f, -2.67f), new Vector2(next.LocalPosition.X, next.LocalPosition.Y));
        Assert.True(stars.Emitting);
        Assert.Equal(1, pa.PlayCount);

        run.Until(began + 3.9);
        Assert.True(stars.Emitting);

        run.Until(began + 4.1);
        Assert.False(stars.Emitting);
        run.Seconds(2f);
        Assert.Equal(1, stars.PlayCount);
        Assert.Equal(1, pa.PlayCount);
        // The stars end the sequence; only the player's press moves on.
        Assert.Equal(SceneCatalog.Body, run.Engine.Scene.Name);
        Assert.Null(run.Engine.PendingScene);
    }

    [Fact]
    public void Each_finale_plays_one_of_the_five_voice_lines_and_every_one_comes_up()
    {
        const int finales = 300;
        var run = Real(SceneCatalog.Body, seed: 5);
        run.Frames(1);
        var stage = Stage(run);

        for (int i = 0; i < finales; i++) stage.lastStep();

        var plays = new int[5];
        for (int n = 1; n <= 5; n++) plays[n - 1] = run["voice" + n].Audio!.PlayCount;
        Assert.Equal(finales, plays.Sum());
        Assert.All(plays, p => Assert.InRange(p, 1, finales));
        Assert.Empty(run.Engine.Diagnostics.Misses);
    }

    // The press reaches the stage's next operation wherever the button stands in view; at rest below the view it sits beyond
    // the letterbox, where a press reaches nothing.
    [Theory]
    [InlineData(0.5, -1.0, false)]  // loading
    [InlineData(6.0, -1.0, false)]  // playing
    [InlineData(7.5, 5.0, true)]    // stars
    [InlineData(10.0, 5.0, true)]   // waiting after the stars
    public void Pressing_the_next_button_loads_the_trim_stage_at_any_moment_it_is_in_view(double pressAt, double finaleAt, bool loads)
    {
        var run = Real(SceneCatalog.Body);
        if (finaleAt >= 0)
        {
            run.Until(finaleAt);
            Stage(run).lastStep();
        }
        run.Until(pressAt);
        Assert.Equal(SceneCatalog.Body, run.Engine.Scene.Name);
        var at = run["next"].Position;
        Assert.Equal(loads, run.Engine.Camera.Sees(new System.Numerics.Vector2(at.X, at.Y)));

        run.Click(at);

        Assert.Equal(loads ? SceneCatalog.Trim : SceneCatalog.Body, run.Engine.Scene.Name);
        Assert.Equal(0, run.Engine.Faults);
    }
}
