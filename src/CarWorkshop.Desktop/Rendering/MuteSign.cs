/*
 * Draws the sign from raylib shapes sized and placed from the viewport alone, keeping no state;
 * whether the sound is muted is for the caller to check.
 */
using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A small crossed-out speaker in the top right corner of the view while the sound is muted, so M never seems broken.</summary>
public static class MuteSign
{
    private static readonly Color Back = new(43, 45, 66, 190);
    private static readonly Color Speaker = new(255, 248, 231, 255);
    private static readonly Color Cross = new(239, 71, 111, 255);

    public static void Draw(Viewport view)
    {
        // A view 600 high gives 36 pixels; below 300 the floor of 18 takes over.
        float s = MathF.Max(18f, view.Height * 0.06f);
        float margin = s * 0.3f;
        var box = new Rectangle(view.X + view.Width - margin - s * 1.5f, view.Y + margin, s * 1.5f, s);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, Back);

        // With u a tenth of the box's height, the box is 15u by 10u and the speaker centres 5u
        // from its left, leaving room for the cross.
        float cx = box.X + s * 0.5f, cy = box.Y + s * 0.5f, u = s * 0.1f;
        Raylib.DrawRectangleRec(new Rectangle(cx - 2.6f * u, cy - 1.4f * u, 1.8f * u, 2.8f * u), Speaker);
        // Corners run counter-clockwise on screen, as raylib culls triangles wound the other way.
        Raylib.DrawTriangle(new Vector2(cx - 1.2f * u, cy - 1.4f * u), new Vector2(cx - 1.2f * u, cy + 1.4f * u), new Vector2(cx + 1.6f * u, cy + 3.4f * u), Speaker);
        Raylib.DrawTriangle(new Vector2(cx - 1.2f * u, cy - 1.4f * u), new Vector2(cx + 1.6f * u, cy + 3.4f * u), new Vector2(cx + 1.6f * u, cy - 3.4f * u), Speaker);

        float x0 = cx + 3.2f * u, x1 = cx + 7.6f * u;
        float thick = MathF.Max(2f, 0.9f * u);
        Raylib.DrawLineEx(new Vector2(x0, cy - 2.2f * u), new Vector2(x1, cy + 2.2f * u), thick, Cross);
        Raylib.DrawLineEx(new Vector2(x0, cy + 2.2f * u), new Vector2(x1, cy - 2.2f * u), thick, Cross);
    }
}
