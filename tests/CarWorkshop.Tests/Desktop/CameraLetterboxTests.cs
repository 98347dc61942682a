/*
 * Checks how Camera fits its view into windows of several shapes and converts points between
 * screen and world. ViewportFor gives the view's rectangle in pixels, and the tests use its
 * corners to check ScreenToWorld, then send points back through WorldToScreen. Points on the bars
 * must convert as well, to world positions that Sees rejects.
 */
using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The landscape view keeps its aspect in any window: bars left and right or above and below, and the pointer maps through them.</summary>
public sealed class CameraLetterboxTests
{
    // A view 10 units tall at 16:9 around (1, -2), as the scenes set it up, but off the origin so a lost centre shows.
    private static Camera View() => new() { Height = 10f, Aspect = 16f / 9f, Center = new Vector2(1f, -2f) };

    /// <summary>
    /// In the 1000 x 800 window the width is the limit: the height becomes 1000 * 9 / 16 = 562.5,
    /// each bar (800 - 562.5) / 2 = 118.75, and a unit 562.5 / 10 = 56.25 pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720, 72)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 108)]
    [InlineData(2560, 720, 640, 0, 1280, 720, 72)]
    [InlineData(1000, 800, 0, 118.75, 1000, 562.5, 56.25)]
    [InlineData(720, 1280, 0, 437.5, 720, 405, 40.5)]
    [InlineData(1366, 768, 0.3333, 0, 1365.3333, 768, 76.8)]
    public void The_view_is_the_largest_16_by_9_rectangle_centred_in_the_window(float w, float h, float x, float y, float vw, float vh, float ppu)
    {
        var v = View().ViewportFor(new Vector2(w, h));

        Near(x, v.X);
        Near(y, v.Y);
        Near(vw, v.Width);
        Near(vh, v.Height);
        Near(ppu, v.PixelsPerUnit);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 720)]
    [InlineData(1000, 800)]
    [InlineData(720, 1280)]
    public void The_corners_of_the_view_map_to_the_corners_of_the_world_and_back(float w, float h)
    {
        var camera = View();
        var screen = new Vector2(w, h);
        var v = camera.ViewportFor(screen);
        float halfW = camera.Width / 2f, halfH = camera.Height / 2f;

        // Screen y runs down, world y up.
        Near(new Vector3(1f - halfW, -2f + halfH, 0f), camera.ScreenToWorld(new Vector2(v.X, v.Y), screen));
        Near(new Vector3(1f + halfW, -2f - halfH, 0f), camera.ScreenToWorld(new Vector2(v.X + v.Width, v.Y + v.Height), screen));
        // Bars are equal on opposite sides, so the middle of the window is the camera's centre in
        // every shape.
        Near(new Vector3(1f, -2f, 0f), camera.ScreenToWorld(screen / 2f, screen));

        // Points are drawn from the whole window, bars included, so a conversion that clamped to
        // the view would fail the round trip.
        var random = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var point = new Vector2(random.NextSingle() * w, random.NextSingle() * h);
            var back = camera.WorldToScreen(camera.ScreenToWorld(point, screen), screen);
            Assert.True(Vector2.Distance(point, back) < 1e-2f, $"{point} came back as {back}");
        }
    }

    /// <summary>
    /// At 2560 x 720 the view covers x from 640 to 1920, so 300 and 2300 fall on the left and right
    /// bars; the other two rows test the bars above and below.
    /// </summary>
    [Theory]
    [InlineData(2560, 720, 300, 360)]
    [InlineData(2560, 720, 2300, 100)]
    [InlineData(1000, 800, 500, 50)]
    [InlineData(720, 1280, 360, 1250)]
    public void A_point_on_a_bar_lies_outside_the_view(float w, float h, float px, float py)
    {
        var camera = View();
        var world = camera.ScreenToWorld(new Vector2(px, py), new Vector2(w, h));

        Assert.False(camera.Sees(new Vector2(world.X, world.Y)), $"({px}, {py}) maps to {world}, inside the view");
    }

    /// <summary>
    /// The tolerance grows with the expected value but never drops below 0.001, so an expected 0
    /// still has some room, while 1920 allows 1.92.
    /// </summary>
    private static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= 1e-3f * MathF.Max(1f, MathF.Abs(expected)), $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f, $"expected {expected}, got {actual}");
}
