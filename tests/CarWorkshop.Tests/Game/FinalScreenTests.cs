/*
 * Checks the final screen and the "adsdemo" scene by clicking their buttons and reading what the
 * run leaves behind: object positions, the shared game state, the recorded advert calls and the
 * journal. Tests that care about order or frames start from Journaled, which loads the scene with
 * a journal attached, and parse its text afterwards. The others start from a plain run. The layout
 * test compares the drawn rectangles of the car, its ramp and the card.
 */
using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The final screen, and the advert panel with the task-end effect of the "adsdemo" scene, on their own scene data.</summary>
[Collection(GameStateCollection.Name)]
public sealed class FinalScreenTests
{
    /// <summary>The scene with a journal from its load on.</summary>
    private static (GameRun Run, StringWriter Journal) Journaled(string scene)
    {
        // Real has already loaded the scene before a journal can be attached, so the scene is
        // loaded a second time to get its opening steps written down. The fixed line ending keeps
        // the text the same on every platform.
        var run = Real(scene);
        var journal = new StringWriter { NewLine = "\n" };
        run.Engine.Journal = new RunJournal(journal);
        run.Engine.LoadSceneNow(scene);
        return (run, journal);
    }

    /// <summary>
    /// Flattens the target to z = 0 before it is turned into a screen point, so an object's depth
    /// has no part in where the click lands. The click itself takes two frames.
    /// </summary>
    private static void Click(GameRun run, string name)
    {
        var at = run[name].Position;
        run.Click(new Vector3(at.X, at.Y, 0f));
    }

    // Each row: the button, the scene it loads.
    [Theory]
    [InlineData("replayButton", SceneCatalog.Body)]
    [InlineData("homeButton", SceneCatalog.Menu)]
    public void Home_and_replay_start_a_fresh_run_but_keep_the_finish_count(string button, string scene)
    {
        var (run, journal) = Journaled(SceneCatalog.Final);
        // Fetched after the run is built, because building it resets the process-wide state. The
        // same reference is read again after the click, so the reset has to show on this very
        // object.
        var state = GameManager.Instance;
        // Values that differ from the cleared ones, so that both the reset of the counters and
        // flags and the survival of currentaddnumber can be seen.
        state.d = 10; state.d1 = 5; state.d2 = 4;
        state.w1 = state.w2 = state.w3 = state.w4 = state.w5 = true;
        state.currentaddnumber = 3;

        // Just past the 2 s slide of "gg", so it is at rest when its position is compared.
        run.Seconds(2.1f);
        Near(new Vector3(1.82f, 0.28f, 0f), run["gg"].LocalPosition, 1e-4f);
        // Read right before the click. The count for generation 1 also rises with a generation 2
        // collection but not with a generation 0 one, so ordinary small collections cannot satisfy
        // the check below.
        int collections = GC.CollectionCount(1);
        Click(run, button);

        Assert.Equal(scene, run.Engine.Scene.Name);
        // The finished run's garbage goes here, between runs, not in a later round's play.
        Assert.True(GC.CollectionCount(1) > collections, "no collection when the fresh run's scene loaded");
        Assert.Equal((0, 0, 0), (state.d, state.d1, state.d2));
        Assert.False(state.w1 || state.w2 || state.w3 || state.w4 || state.w5);
        Assert.Equal(3, state.currentaddnumber);
        var lines = JournalLine.ParseAll(journal.ToString());
        JournalRows.InOrder(lines, [
            new("log 55", "log", "text=55"),
            new("gg slides in", "tween", "target=gg", "kind=Move", "x=1.82", "y=0.28", "z=-", "local=true", "duration=2", "speed=-",
                "ease=easeOutElastic", "loop=None", "delay=0", "completion=-", "result=started"),
            new("button pressed", "invoke", "cause=button", "receiver=scene5", $"operation={(scene == SceneCatalog.Body ? "replay" : "home")}", "found=true"),
            new("next scene", "scene", $"name={scene}"),
        ]);
        // The final screen asks for no advert; only the menu it may go to does.
        Assert.DoesNotContain("interstitial", run.Ads.Calls.Take(run.Ads.Calls.Count - (scene == SceneCatalog.Menu ? 2 : 0)));
        // Journaled loads the scene twice, yet the line may appear only once.
        Assert.Single(lines, l => l.Event == "log" && l["text"] == "55");
        Assert.Equal(0, run.Engine.Faults);
    }

    [Fact]
    public void The_final_screen_asks_for_no_advert_and_leaves_the_orientation_alone()
    {
        var run = Real(SceneCatalog.Final);
        // Sets a known orientation first, so that a change made by the scene during the next three
        // seconds would show.
        run.Engine.App.Orientation = ScreenOrientation.Portrait;
        run.Seconds(3f);
        Assert.Empty(run.Ads.Calls);
        Assert.Equal(ScreenOrientation.Portrait, run.Engine.App.Orientation);
        Assert.Equal(["55"], run.Log);
    }

    [Fact]
    public void The_task_end_effect_bounces_next_in_with_both_sounds_in_one_frame()
    {
        var (run, journal) = Journaled("adsdemo");
        run.Frames(1);
        Click(run, "taskEnd");
        // Click returns after the release frame, so this is the frame in which the button acts.
        // Both sounds and the button's own row must carry this number.
        var pressed = run.Engine.Time.Frame;
        run.Seconds(1.2f);

        Near(new Vector3(8.91f, -1.14f, 0f), run["next"].Position, 1e-4f);
        var lines = JournalLine.ParseAll(journal.ToString());
        // The first step is started by the button and names "nexteffect" as its completion; the
        // second is that completion, which moves nothing.
        new StepTable("adsdemo", "effect", [
            new(1, "endscene", By.Button, "next", Steps.Move, 8.91f, -1.14f, Steps.World, Steps.Secs(1f), "easeOutBounce", "None", "nexteffect"),
            new(2, "nexteffect", By.Completion, "next", StepAction.None, null, null, Steps.World, default, "", "", null),
        ]).Check(lines);
        var rows = JournalRows.InOrder(lines, [
            new("task end pressed", "invoke", "cause=button", "receiver=effect", "operation=endscene"),
            new("task5 sound", "audio", "object=task5", "action=play"),
            new("task4 sound", "audio", "object=task4", "action=play"),
        ]);
        Assert.All(rows, l => Assert.Equal(pressed, l.Frame));
    }

    [Fact]
    public void The_advert_panel_passes_each_request_on_and_counts_rewards()
    {
        var run = Real("adsdemo");
        run.Frames(1);
        foreach (var button in new[] { "adInitializeAds", "adShowIntersitial", "adShowBanner", "adHideBanner", "adShowRewardedAd" }) Click(run, button);
        // The first rewarded advert succeeded. From here they fail, so the two clicks that follow
        // make the totals 1 success and 2 failures.
        run.Ads.RewardSucceeds = false;
        Click(run, "adShowRewardedAd");
        Click(run, "adShowRewardedAd");

        Assert.Equal("initialize non-personalised|interstitial|banner show|banner hide|rewarded|rewarded|rewarded", string.Join('|', run.Ads.Calls));
        Assert.Equal(("1", "2"), (run["successValue"].Text!.Value, run["failsValue"].Text!.Value));

        // Initialising again also sets both counters back to zero.
        Click(run, "adInitializeAds");
        Assert.Equal(("0", "0"), (run["successValue"].Text!.Value, run["failsValue"].Text!.Value));
        Assert.Equal(0, run.Engine.Faults);
    }

    [Fact]
    public void The_finished_car_stands_wholly_on_its_ramp_and_the_card_comes_down_beside_it()
    {
        var run = Real(SceneCatalog.Final);
        run.Seconds(2.5f);
        var (rampLow, rampHigh) = Drawn(run["ramp"]);
        var (cardLow, _) = Drawn(run["gg"]);
        // Opposite extremes, so the first part replaces them. If neither "carT1" nor "carT2" is
        // among the car's children, wheelsDown stays at float.MaxValue and the range check on the
        // tyres fails.
        float carLeft = float.MaxValue, carRight = float.MinValue, wheelsDown = float.MaxValue;
        foreach (var part in run["car"].Children)
        {
            var (low, high) = Drawn(part);
            carLeft = MathF.Min(carLeft, low.X);
            carRight = MathF.Max(carRight, high.X);
            // Only the tyres set the lowest point, since other parts do not have to touch the
            // deck.
            if (part.Name is "carT1" or "carT2") wheelsDown = MathF.Min(wheelsDown, low.Y);
        }

        Assert.True(rampLow.X <= carLeft && carRight <= rampHigh.X, $"car {carLeft}..{carRight}, ramp {rampLow.X}..{rampHigh.X}");
        // The tyres rest on the ramp's deck, the top of its picture, give or take its outline.
        Assert.InRange(wheelsDown - rampHigh.Y, -0.08f, 0.02f);
        Assert.True(rampHigh.X < cardLow.X, $"the ramp reaches {rampHigh.X}, under the card from {cardLow.X}");
        // The workshop's own rail stays out of this picture: it would show as a stub between the car and the card.
        Assert.Equal("Art/background-final.svg", run["background"].Sprite!.Image);

        // Works out the rectangle a sprite covers from its pivot, a fraction of its size. A
        // picture 1 unit wide at scale -2 counts as 2 wide, so low stays left of high when the
        // object is mirrored.
        static (Vector2 Low, Vector2 High) Drawn(SceneObject o)
        {
            var s = o.Sprite!;
            var size = s.DrawSize * new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y));
            var low = new Vector2(o.Position.X, o.Position.Y) - s.Pivot * size;
            return (low, low + size);
        }
    }
}
