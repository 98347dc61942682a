using System.Numerics;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// A page's mipmaps made on the CPU, by the worker that reads the page ahead of the window, and uploaded with it. Each level
/// is the one above sampled bilinearly at the centre of each of its texels with 8-bit weights, across then down, which is
/// what llvmpipe's <c>glGenerateMipmap</c> makes, to the bit; there it also compiled a blit shader first and ran on the
/// window's thread: about 90 ms of the first frame for each of the first pages on one rasteriser thread, against a few ms here.
/// </summary>
public static unsafe class Mipmaps
{
    /// <summary>Levels down to one texel, as GL counts them and Raylib's own mipmapping does.</summary>
    public static int Levels(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>Bytes of RGBA8 pixels of every level.</summary>
    public static long Bytes(int width, int height)
    {
        long total = 0;
        for (int level = Levels(width, height); level > 0; level--)
        {
            total += (long)width * height * 4;
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
        return total;
    }

    /// <summary>
    /// <paramref name="image"/> (RGBA8, one level) with every mipmap level after it, in one block Raylib's <c>UnloadImage</c>
    /// frees; the image given is unloaded. Uploaded, a texture then has its levels without generating them.
    /// </summary>
    public static Image Make(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Mipmaps != 1)
            throw new ArgumentException("only a one-level RGBA8 image gets mipmaps", nameof(image));
        int width = image.Width, height = image.Height, levels = Levels(width, height);
        byte* pixels = (byte*)Raylib.MemAlloc((uint)Bytes(width, height));
        long first = (long)width * height * 4;
        Buffer.MemoryCopy(image.Data, pixels, first, first);
        Raylib.UnloadImage(image);
        byte* above = pixels;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            byte* next = above + ((long)width * height * 4);
            Shrink(above, width, height, next, w, h);
            above = next;
            (width, height) = (w, h);
        }
        return new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>One level from the one above (<paramref name="sw"/> by <paramref name="sh"/> RGBA8 texels into <paramref name="dw"/> by <paramref name="dh"/>).</summary>
    public static void Shrink(byte* source, int sw, int sh, byte* target, int dw, int dh)
    {
        if (sw == 2 * dw && sh == 2 * dh)
        {
            Halve(source, sw, target, dw, dh);
            return;
        }
        // Where each texel's centre falls among the texels above: the first of the two it lies between and the weight of the second.
        Span<int> columns = dw <= 1024 ? stackalloc int[2 * dw] : new int[2 * dw];
        for (int x = 0; x < dw; x++) (columns[2 * x], columns[(2 * x) + 1]) = Tap(x, sw, dw);
        for (int y = 0; y < dh; y++)
        {
            var (row, wy) = Tap(y, sh, dh);
            byte* r0 = source + ((long)Math.Clamp(row, 0, sh - 1) * sw * 4);
            byte* r1 = source + ((long)Math.Clamp(row + 1, 0, sh - 1) * sw * 4);
            byte* o = target + ((long)y * dw * 4);
            for (int x = 0; x < dw; x++)
            {
                int column = columns[2 * x], wx = columns[(2 * x) + 1];
                int c0 = Math.Clamp(column, 0, sw - 1) * 4, c1 = Math.Clamp(column + 1, 0, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                {
                    int top = Lerp(r0[c0 + c], r0[c1 + c], wx), bottom = Lerp(r1[c0 + c], r1[c1 + c], wx);
                    o[(x * 4) + c] = (byte)Lerp(top, bottom, wy);
                }
            }
        }
    }

    private static (int First, int Weight) Tap(int i, int above, int size)
    {
        float at = ((i + 0.5f) * above / size) - 0.5f;
        int first = (int)MathF.Floor(at);
        return (first, (int)MathF.Round((at - first) * 256f));
    }

    private static int Lerp(int a, int b, int weight) => ((a * (256 - weight)) + (b * weight) + 128) >> 8;

    /// <summary>Both sides halved: every weight is a half, so each texel is the rounded mean of two across, then of two of those down.</summary>
    private static void Halve(byte* source, int sw, byte* target, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            ulong* r0 = (ulong*)(source + ((long)2 * y * sw * 4));
            ulong* r1 = (ulong*)(source + ((long)((2 * y) + 1) * sw * 4));
            uint* o = (uint*)(target + ((long)y * dw * 4));
            for (int x = 0; x < dw; x++)
            {
                ulong top = r0[x], bottom = r1[x];
                o[x] = Mean(Mean((uint)top, (uint)(top >> 32)), Mean((uint)bottom, (uint)(bottom >> 32)));
            }
        }
    }

    /// <summary>(a + b + 1) / 2 in each of the four bytes.</summary>
    private static uint Mean(uint a, uint b) => (a | b) - (((a ^ b) & 0xFEFEFEFEu) >> 1);
}
