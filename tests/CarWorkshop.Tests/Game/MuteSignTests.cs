using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The mute sign covers no button on any screen, and a click on it is the sign's: it asks to unmute and reaches nothing beneath.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MuteSignTests
{
    public static TheoryData<string> PlayScenes() => new(SceneCatalog.PlayOrder);

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void The_sign_lies_in_view_and_over_no_button_of_the_scene(string scene)
    {
        var built = GameAssembly.LoadScenes().Create(scene);
        var camera = built.Camera;
        var centre = MuteSign.Centre(camera);
        var half = MuteSign.Size * 0.5f;
        Assert.True(camera.Sees(centre - half) && camera.Sees(centre + half), $"{scene}: the sign at {centre} leaves the view");
        foreach (var o in built.AllObjects)
        {
            if (o.Button is null || o.Collider is not { } box) continue;
            var at = o.TransformPoint(new Vector3(box.Offset, 0f));
            var size = box.Size * new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y)) * 0.5f;
            // Buttons that wait off the view (the next button, the dialog's) pass under the sign only on their way in.
            if (!camera.Sees(new Vector2(at.X, at.Y))) continue;
            bool overlap = MathF.Abs(at.X - centre.X) < size.X + half.X && MathF.Abs(at.Y - centre.Y) < size.Y + half.Y;
            Assert.False(overlap, $"{scene}: the sign at {centre} covers \"{o.Name}\"");
        }
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_click_on_the_shown_sign_asks_to_unmute_and_reaches_nothing_beneath(bool shown, int signClicks, int rateClicks)
    {
        var run = GameRun.Real(SceneCatalog.Menu, settings: Seen());
        run.Frames(2);
        run.Engine.MuteSign.Shown = shown;
        var rate = run["ratebtn"];
        // Press where the sign is, and where Rate us is when the sign is not up.
        var target = shown ? MuteSign.Centre(run.Engine.Camera) : new Vector2(rate.Position.X, rate.Position.Y);

        run.Click(new Vector3(target, 0f));
        run.Frames(1);

        Assert.Equal(signClicks, run.Engine.MuteSign.Clicks);
        Assert.Equal(rateClicks, rate.Button!.Clicks);
        Assert.Equal(signClicks, run.Engine.MuteSign.TakeClick() ? 1 : 0);
        Assert.False(run.Engine.MuteSign.TakeClick());
    }

    [Fact]
    public void A_press_that_leaves_the_sign_before_its_release_asks_nothing()
    {
        var run = GameRun.Real(SceneCatalog.Menu, settings: Seen());
        run.Frames(2);
        run.Engine.MuteSign.Shown = true;
        var centre = MuteSign.Centre(run.Engine.Camera);

        run.Press(new Vector3(centre, 0f));
        run.MoveTo(new Vector3(centre - new Vector2(3f, 3f), 0f));
        run.Release();

        Assert.Equal(0, run.Engine.MuteSign.Clicks);
        Assert.Null(run.Engine.UnderPointer() is { } o && o.Name == "ratebtn" ? o : null);
    }

    private static SettingsStore Seen()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt("AdsPopUp", 1);
        return settings;
    }
}
