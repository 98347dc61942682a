using System.Numerics;
using ArtBake;
using CarWorkshop.Desktop.Rendering;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>
/// The baked atlas keeps only a picture's visible pixels and a transparent ring round them, and a sprite is drawn as the
/// matching part of its quad: the texels that show land where they did, and what is left out could only blend to nothing.
/// </summary>
public sealed class AtlasTrimTests
{
    /// <summary>An image of <paramref name="width"/> by <paramref name="height"/> with alpha only at the given pixels, every pixel's colour its own.</summary>
    private static byte[] Image(int width, int height, params (int X, int Y)[] visible)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            pixels[i * 4] = (byte)(i % 251);
            pixels[(i * 4) + 1] = (byte)(i / 251);
            pixels[(i * 4) + 2] = 7;
        }
        // The faintest alpha there is: an antialiased edge may be no more, and it must still be drawn.
        foreach (var (x, y) in visible) pixels[(((y * width) + x) * 4) + 3] = 1;
        return pixels;
    }

    public static TheoryData<string, int, int, (int, int)[], (int X, int Y, int W, int H)> Images() => new()
    {
        { "one pixel inside", 8, 8, [(3, 4)], (2, 3, 3, 3) },
        { "two apart", 10, 6, [(2, 1), (6, 3)], (1, 0, 7, 5) },
        // A side showing visible pixels keeps its corners: the sides next to it are not cut.
        { "touching the left edge", 8, 6, [(0, 2), (3, 3)], (0, 0, 5, 6) },
        { "touching the right edge", 8, 6, [(7, 2), (5, 3)], (4, 0, 4, 6) },
        { "touching the top edge", 8, 8, [(2, 0), (4, 2)], (0, 0, 8, 4) },
        { "touching the bottom edge", 8, 8, [(2, 7), (4, 5)], (0, 4, 8, 4) },
        { "touching the left and top edges", 8, 8, [(0, 0), (2, 1)], (0, 0, 8, 8) },
        { "a margin of one pixel keeps it whole", 6, 4, [(1, 1), (4, 2)], (0, 0, 6, 4) },
        { "nothing visible is kept whole", 5, 3, [], (0, 0, 5, 3) },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void An_image_is_trimmed_to_its_visible_pixels_and_one_transparent_ring(string name, int width, int height, (int, int)[] visible, (int X, int Y, int W, int H) expected)
    {
        var pixels = Image(width, height, visible);

        var box = Piece.Trim(new Raster(width, height, pixels));

        Assert.True(expected == (box.X, box.Y, box.Width, box.Height), $"{name}: {box}");
        if (visible.Length == 0) return;
        // A sprite draws the box less half its transparent ring on each cut side: a bilinear sample anywhere outside that
        // must mix only transparent pixels (the edge repeated past the image), or trimming changed the picture.
        var drawn = Drawn(box, width, height);
        // Samples over the whole image's quad, its edges included.
        for (float v = 0f; v <= height; v += 0.25f)
            for (float u = 0f; u <= width; u += 0.25f)
            {
                if (u >= drawn.X && u <= drawn.X + drawn.Width && v >= drawn.Y && v <= drawn.Y + drawn.Height) continue;
                int tx = (int)MathF.Floor(u - 0.5f), ty = (int)MathF.Floor(v - 0.5f);
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int x = Math.Clamp(tx + dx, 0, width - 1), y = Math.Clamp(ty + dy, 0, height - 1);
                        Assert.True(pixels[(((y * width) + x) * 4) + 3] == 0, $"{name}: a sample at ({u}, {v}), outside what is drawn, reads the visible pixel ({x}, {y})");
                    }
            }
    }

    [Fact]
    public void A_sprite_draws_half_the_ring_on_each_cut_side()
    {
        var box = Piece.Trim(new Raster(8, 8, Image(8, 8, (3, 4))));

        var place = Bake.Drawn(box, 8, 8);
        Assert.Equal(new Rectangle(2.5f, 3.5f, 2f, 2f), Drawn(box, 8, 8));
        Assert.Equal((0.5f, 0.5f), (place.X, place.Y));
        Assert.Equal(new Visible(2.5f / 8, 3.5f / 8, 2f / 8, 2f / 8), new Visible(place.VisibleX, place.VisibleY, place.VisibleWidth, place.VisibleHeight));
        var whole = Bake.Drawn(new Box(0, 0, 8, 6), 8, 6);
        Assert.Equal(Visible.Whole, new Visible(whole.VisibleX, whole.VisibleY, whole.VisibleWidth, whole.VisibleHeight));
    }

    /// <summary>The rectangle of the whole image, in its pixels, that a sprite draws of the box.</summary>
    private static Rectangle Drawn(Box box, int width, int height)
    {
        var place = Bake.Drawn(box, width, height);
        return new Rectangle(box.X + place.X, box.Y + place.Y, place.Width, place.Height);
    }

    [Theory]
    [MemberData(nameof(Images))]
    public void A_packed_box_is_bordered_by_what_a_clamped_whole_image_holds_there(string name, int width, int height, (int, int)[] visible, (int X, int Y, int W, int H) _)
    {
        var pixels = Image(width, height, visible);
        var raster = new Raster(width, height, pixels);
        var box = Piece.Trim(raster);
        int b = Piece.Border;

        var piece = Piece.Cut(raster, box);

        Assert.Equal((box.Width + (2 * b), box.Height + (2 * b)), (piece.Width, piece.Height));
        // Sampling anywhere in the box, at the page's size and the first mipmaps, reads its pixels and the border: each must
        // be the whole image's pixel there, its edge repeated past it.
        for (int dy = -b; dy < box.Height + b; dy++)
            for (int dx = -b; dx < box.Width + b; dx++)
            {
                int sx = Math.Clamp(box.X + dx, 0, width - 1), sy = Math.Clamp(box.Y + dy, 0, height - 1);
                var want = pixels.AsSpan(((sy * width) + sx) * 4, 4).ToArray();
                var got = piece.Pixels.AsSpan((((b + dy) * piece.Width) + b + dx) * 4, 4).ToArray();
                Assert.True(want.SequenceEqual(got), $"{name}: page pixel ({dx}, {dy}) of the box holds [{string.Join(",", got)}], not the image's ({sx}, {sy}) [{string.Join(",", want)}]");
            }
    }

    public static TheoryData<string, Rectangle, Vector2, float, bool, bool, Visible> Quads() => new()
    {
        // dest (position and drawn size), origin (the pivot in the drawn quad), turn, flips, the part kept.
        { "centred, unturned", new Rectangle(100, 80, 96, 96), new Vector2(48, 48), 0f, false, false, new Visible(3 / 96f, 3 / 96f, 90 / 96f, 90 / 96f) },
        { "turned", new Rectangle(640, 360, 64, 64), new Vector2(32, 32), 37.5f, false, false, new Visible(0.1f, 0.2f, 0.5f, 0.7f) },
        { "bottom-left pivot, turned back", new Rectangle(10, 700, 120, 40), new Vector2(0, 40), -123f, false, false, new Visible(0.25f, 0f, 0.5f, 0.9f) },
        { "flipped in x", new Rectangle(300, 200, 80, 50), new Vector2(20, 25), 15f, true, false, new Visible(0.1f, 0.2f, 0.3f, 0.5f) },
        { "flipped in y", new Rectangle(300, 200, 80, 50), new Vector2(20, 10), -60f, false, true, new Visible(0.1f, 0.2f, 0.3f, 0.5f) },
        { "flipped both ways", new Rectangle(300, 200, 80, 50), new Vector2(70, 5), 200f, true, true, new Visible(0.05f, 0.3f, 0.6f, 0.4f) },
        { "stretched (a growing bar)", new Rectangle(50, 600, 900, 24), new Vector2(0, 12), 0f, false, false, new Visible(0.02f, 0.1f, 0.96f, 0.8f) },
        { "whole", new Rectangle(1, 2, 3, 4), new Vector2(1, 1), 90f, true, false, Visible.Whole },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_cut_quad_puts_each_kept_texel_where_the_whole_quad_did(string name, Rectangle dest, Vector2 origin, float rotation, bool flipX, bool flipY, Visible part)
    {
        // The whole picture is 200 x 100 texels; the kept part's texels, in the whole picture's coordinates.
        const float W = 200f, H = 100f;
        var whole = Flip(new Rectangle(0, 0, W, H), flipX, flipY);
        var kept = Flip(new Rectangle(part.X * W, part.Y * H, part.Width * W, part.Height * H), flipX, flipY);
        var cutDest = dest;
        var cutOrigin = origin;

        part.Cut(ref cutDest, ref cutOrigin, flipX, flipY);

        Assert.Equal(dest.X, cutDest.X);
        Assert.Equal(dest.Y, cutDest.Y);
        for (float s = 0f; s <= 1f; s += 0.25f)
            for (float t = 0f; t <= 1f; t += 0.25f)
            {
                var texel = new Vector2((part.X + s * part.Width) * W, (part.Y + t * part.Height) * H);
                var before = Screen(whole, dest, origin, rotation, texel);
                var after = Screen(kept, cutDest, cutOrigin, rotation, texel);
                Assert.True(Vector2.Distance(before, after) < 1e-3f, $"{name}: texel {texel} moved from {before} to {after}");
            }
    }

    private static Rectangle Flip(Rectangle source, bool flipX, bool flipY) =>
        new(source.X, source.Y, flipX ? -source.Width : source.Width, flipY ? -source.Height : source.Height);

    /// <summary>Where Raylib's textured quad puts a texel: a negative source side mirrors the texture, the quad turns about its position by the origin.</summary>
    private static Vector2 Screen(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Vector2 texel)
    {
        float a = (texel.X - source.X) / MathF.Abs(source.Width), b = (texel.Y - source.Y) / MathF.Abs(source.Height);
        if (source.Width < 0f) a = 1f - a;
        if (source.Height < 0f) b = 1f - b;
        var local = new Vector2(-origin.X + a * dest.Width, -origin.Y + b * dest.Height);
        float r = rotation * MathF.PI / 180f;
        return new Vector2(dest.X + local.X * MathF.Cos(r) - local.Y * MathF.Sin(r), dest.Y + local.X * MathF.Sin(r) + local.Y * MathF.Cos(r));
    }
}
