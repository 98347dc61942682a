using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>Draws the keys' focus ring round what it is on: a thick yellow frame with a dark edge either side, so it reads on
/// light and dark art alike.</summary>
public static class FocusRingView
{
    private static readonly Color Ring = new(255, 209, 0, 255);
    private static readonly Color Edge = new(20, 20, 30, 255);

    public static void Draw(Engine engine, Vector2 screen)
    {
        var focus = engine.Focus;
        if (!focus.Shown || focus.Current is not { Collider: { } box } o || o.Destroyed) return;
        // The box's corners in the window; its turn, if any, is left out: the ring stays upright round it.
        var half = box.Size * 0.5f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2(i % 2 == 0 ? -half.X : half.X, i < 2 ? -half.Y : half.Y) + box.Offset;
            var at = engine.Camera.WorldToScreen(o.TransformPoint(new Vector3(corner, 0f)), screen);
            minX = MathF.Min(minX, at.X);
            minY = MathF.Min(minY, at.Y);
            maxX = MathF.Max(maxX, at.X);
            maxY = MathF.Max(maxY, at.Y);
        }
        float pad = MathF.Max(4f, screen.Y * 0.008f), thick = MathF.Max(3f, screen.Y * 0.006f);
        var rect = new Rectangle(minX - pad, minY - pad, maxX - minX + 2 * pad, maxY - minY + 2 * pad);
        Raylib.DrawRectangleRoundedLinesEx(Grow(rect, thick), 0.2f, 8, 2f, Edge);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.2f, 8, thick, Ring);
        Raylib.DrawRectangleRoundedLinesEx(Grow(rect, -thick), 0.2f, 8, 2f, Edge);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
