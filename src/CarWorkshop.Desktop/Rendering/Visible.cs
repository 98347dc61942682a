using System.Numerics;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// The part of a picture its texture holds, as fractions of the whole picture from its top-left corner: an atlas
/// keeps only the visible pixels, and a sprite is drawn as the matching part of its quad, so the same texels land on
/// the same screen pixels while the transparent margin costs no fill.
/// </summary>
public readonly record struct Visible(float X, float Y, float Width, float Height)
{
    public static readonly Visible Whole = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Cuts a quad drawn for the whole picture, <paramref name="dest"/> turned about its position by
    /// <paramref name="origin"/>, down to this part: same position and turn, a smaller rectangle, the origin moved by
    /// the part's offset. A flipped picture (a negative source width or height) has its part at the mirrored side.
    /// </summary>
    public void Cut(ref Rectangle dest, ref Vector2 origin, bool flipX, bool flipY)
    {
        if (this == Whole) return;
        float left = flipX ? 1f - X - Width : X, top = flipY ? 1f - Y - Height : Y;
        origin = new Vector2(origin.X - left * dest.Width, origin.Y - top * dest.Height);
        dest.Width *= Width;
        dest.Height *= Height;
    }
}
