/*
 * Draws the sign in screen pixels from the placement and size that the input code's MuteSign gives
 * in world units, so picture and click area share one source. Draw never checks whether sound is
 * muted, so the caller decides when it shows.
 */
using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A small crossed-out speaker while the sound is muted, so M never seems broken; it sits where the engine's mute sign is, which a click unmutes.</summary>
public static class MuteSignView
{
    private static readonly Color Back = new(43, 45, 66, 190);
    private static readonly Color Speaker = new(255, 248, 231, 255);
    private static readonly Color Cross = new(239, 71, 111, 255);

    public static void Draw(Engine engine, Vector2 screen)
    {
        var camera = engine.Camera;
        var view = camera.ViewportFor(screen);
        var centre = CarWorkshop.Platform.Input.MuteSign.Centre(camera);
        var size = CarWorkshop.Platform.Input.MuteSign.Size * view.PixelsPerUnit;
        var at = camera.WorldToScreen(new Vector3(centre, 0f), screen);
        var box = new Rectangle(at.X - size.X * 0.5f, at.Y - size.Y * 0.5f, size.X, size.Y);
        float s = size.Y;
        Raylib.DrawRectangleRounded(box, 0.4f, 6, Back);

        // Everything is measured from the box's height: u is a tenth of it, and cx lies half a
        // height from the left edge, not mid-box. At height 40, u is 4 and cx is 20 pixels in.
        float cx = box.X + s * 0.5f, cy = box.Y + s * 0.5f, u = s * 0.1f;
        Raylib.DrawRectangleRec(new Rectangle(cx - 2.6f * u, cy - 1.4f * u, 1.8f * u, 2.8f * u), Speaker);
        // Two triangles form the flared cone; Raylib culls them unless their corners run
        // counter-clockwise on screen.
        Raylib.DrawTriangle(new Vector2(cx - 1.2f * u, cy - 1.4f * u), new Vector2(cx - 1.2f * u, cy + 1.4f * u), new Vector2(cx + 1.6f * u, cy + 3.4f * u), Speaker);
        Raylib.DrawTriangle(new Vector2(cx - 1.2f * u, cy - 1.4f * u), new Vector2(cx + 1.6f * u, cy + 3.4f * u), new Vector2(cx + 1.6f * u, cy - 3.4f * u), Speaker);

        // The cross ends 12.6 u from the left edge, so the box must be at least 1.26 times as wide
        // as high to hold it.
        float x0 = cx + 3.2f * u, x1 = cx + 7.6f * u;
        // At least two pixels, so the cross stays visible in a small window.
        float thick = MathF.Max(2f, 0.9f * u);
        Raylib.DrawLineEx(new Vector2(x0, cy - 2.2f * u), new Vector2(x1, cy + 2.2f * u), thick, Cross);
        Raylib.DrawLineEx(new Vector2(x0, cy + 2.2f * u), new Vector2(x1, cy - 2.2f * u), thick, Cross);
    }
}
