using CarWorkshop.Desktop.Rendering;

namespace CarWorkshop.Tests.Desktop;

/// <summary>
/// A page's mipmaps are made where the page is read, as the software renderer's own mipmapping makes them: each level the
/// level above sampled bilinearly at the centre of each texel, with 8-bit weights, across then down, rounded at each step.
/// </summary>
public sealed unsafe class MipmapTests
{
    /// <summary>The rule, written plainly: one sample a texel, one channel at a time.</summary>
    private static byte[] Reference(byte[] above, int sw, int sh, int dw, int dh)
    {
        var level = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        for (int x = 0; x < dw; x++)
        {
            float u = ((x + 0.5f) * sw / dw) - 0.5f, v = ((y + 0.5f) * sh / dh) - 0.5f;
            int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
            int wx = (int)MathF.Round((u - x0) * 256f), wy = (int)MathF.Round((v - y0) * 256f);
            int At(int px, int py, int c) => above[(((Math.Clamp(py, 0, sh - 1) * sw) + Math.Clamp(px, 0, sw - 1)) * 4) + c];
            for (int c = 0; c < 4; c++)
            {
                int top = ((At(x0, y0, c) * (256 - wx)) + (At(x0 + 1, y0, c) * wx) + 128) >> 8;
                int bottom = ((At(x0, y0 + 1, c) * (256 - wx)) + (At(x0 + 1, y0 + 1, c) * wx) + 128) >> 8;
                level[(((y * dw) + x) * 4) + c] = (byte)(((top * (256 - wy)) + (bottom * wy) + 128) >> 8);
            }
        }
        return level;
    }

    private static byte[] Shrunk(byte[] above, int sw, int sh, int dw, int dh)
    {
        var level = new byte[dw * dh * 4];
        fixed (byte* source = above, target = level) Mipmaps.Shrink(source, sw, sh, target, dw, dh);
        return level;
    }

    [Theory]
    // Halved both ways (the fast path), odd sides, a side already one texel, and the last levels of a wide page.
    [InlineData(16, 8)]
    [InlineData(1280, 720)]
    [InlineData(1020, 691)]
    [InlineData(45, 22)]
    [InlineData(5, 2)]
    [InlineData(1, 7)]
    [InlineData(2, 1)]
    [InlineData(2048, 3)]
    public void Each_level_is_the_one_above_sampled_at_its_texel_centres(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var above = new byte[width * height * 4];
        random.NextBytes(above);
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        Assert.Equal(Reference(above, width, height, w, h), Shrunk(above, width, height, w, h));
    }

    [Fact]
    public void A_texel_is_rounded_across_then_down_not_once_from_its_four_parents()
    {
        // 1, 0 over 0, 0: across gives 1 and 0, down gives 1; the mean of four (0.25) would round to 0.
        byte[] above = [1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(new byte[] { 1, 1, 1, 1 }, Shrunk(above, 2, 2, 1, 1));
        // Three across into one: the middle texel alone.
        byte[] row = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
        Assert.Equal(new byte[] { 50, 60, 70, 80 }, Shrunk(row, 3, 1, 1, 1));
    }

    /// <summary>Every level of a page, as <see cref="Mipmaps.Make"/> makes them at once where a page is read ahead.</summary>
    private static byte[][] Made(byte[] page, int width, int height)
    {
        var image = new Raylib_cs.Image { Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        image.Data = Raylib_cs.Raylib.MemAlloc((uint)page.Length);
        page.CopyTo(new Span<byte>(image.Data, page.Length));
        var made = Mipmaps.Make(image);
        try
        {
            var levels = new byte[made.Mipmaps][];
            byte* at = (byte*)made.Data;
            for (int level = 0; level < made.Mipmaps; level++)
            {
                levels[level] = new ReadOnlySpan<byte>(at, width * height * 4).ToArray();
                at += width * height * 4;
                (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            }
            return levels;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(made);
        }
    }

    [Theory]
    // A page read during play, its rows passed in one at a time: halved sides, odd sides, one side reaching a texel first.
    [InlineData(64, 32)]
    [InlineData(1020, 691)]
    [InlineData(2048, 3)]
    [InlineData(45, 23)]
    [InlineData(1, 9)]
    public void Levels_made_row_by_row_are_those_made_at_once(int width, int height)
    {
        var page = new byte[width * height * 4];
        new Random(width + (height * 7)).NextBytes(page);
        var expected = Made(page, width, height);
        var rows = new byte[expected.Length][];
        var nextRow = new int[expected.Length];
        for (int level = 1; level < expected.Length; level++) rows[level] = new byte[expected[level].Length];
        var made = new MipmapRows(width, height, (level, y, w, row) =>
        {
            // Each row of each level comes once, in order.
            Assert.Equal(nextRow[level]++, y);
            new ReadOnlySpan<byte>(row, w * 4).CopyTo(rows[level].AsSpan(y * w * 4));
        });
        fixed (byte* pixels = page)
            for (int y = 0; y < height; y++) made.Add(pixels + ((long)y * width * 4));
        for (int level = 1; level < expected.Length; level++)
        {
            Assert.Equal(Math.Max(1, height >> level), nextRow[level]);
            Assert.True(expected[level].AsSpan().SequenceEqual(rows[level]), $"level {level} of {width}x{height} differs");
        }
    }

    [Theory]
    [InlineData(1280, 720, 11)]
    [InlineData(2048, 513, 12)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 1, 2)]
    public void A_page_has_every_level_down_to_one_texel(int width, int height, int levels)
    {
        Assert.Equal(levels, Mipmaps.Levels(width, height));
        long bytes = 0;
        for (int level = 0; level < levels; level++) bytes += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level) * 4;
        Assert.Equal(bytes, Mipmaps.Bytes(width, height));
    }
}
