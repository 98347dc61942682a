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
            ShrinkRow(r0, r1, wy, sw, columns, target + ((long)y * dw * 4), dw);
        }
    }

    /// <summary>
    /// One row of a level from the two rows of the level above (<paramref name="sw"/> texels wide) it samples, <paramref name="r1"/>
    /// weighted <paramref name="wy"/> of 256, across by <paramref name="columns"/> (each texel's first column above and the
    /// second's weight, as <see cref="Tap"/> gives them): the row <see cref="Shrink"/> makes.
    /// </summary>
    internal static void ShrinkRow(byte* r0, byte* r1, int wy, int sw, ReadOnlySpan<int> columns, byte* o, int dw)
    {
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

    internal static (int First, int Weight) Tap(int i, int above, int size)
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
            HalveRow(source + ((long)2 * y * sw * 4), source + ((long)((2 * y) + 1) * sw * 4), target + ((long)y * dw * 4), dw);
    }

    /// <summary>A row of a level both of whose sides are half the level above's, from the two rows above it.</summary>
    internal static void HalveRow(byte* r0, byte* r1, byte* o, int dw)
    {
        ulong* top = (ulong*)r0, bottom = (ulong*)r1;
        uint* row = (uint*)o;
        for (int x = 0; x < dw; x++)
            row[x] = Mean(Mean((uint)top[x], (uint)(top[x] >> 32)), Mean((uint)bottom[x], (uint)(bottom[x] >> 32)));
    }

    /// <summary>(a + b + 1) / 2 in each of the four bytes.</summary>
    private static uint Mean(uint a, uint b) => (a | b) - (((a ^ b) & 0xFEFEFEFEu) >> 1);
}

/// <summary>Hands on a made row of a mipmap <paramref name="level"/> (1 for the first below the page): <paramref name="width"/> RGBA8 texels at row <paramref name="y"/>.</summary>
public unsafe delegate void MipmapRowMade(int level, int y, int width, byte* row);

/// <summary>
/// A page's mipmap levels made as <see cref="Mipmaps.Make"/> makes them, but row by row as the page's rows arrive: each row
/// of a level is made once the two rows of the level above it samples are in, and handed on. Only the last two rows of each
/// level are kept, so a page read a band at a time never has its levels whole either.
/// </summary>
public sealed unsafe class MipmapRows
{
    private readonly Level[] _levels;
    private readonly MipmapRowMade _made;

    public MipmapRows(int width, int height, MipmapRowMade made)
    {
        _made = made;
        _levels = new Level[Mipmaps.Levels(width, height) - 1];
        for (int i = 0; i < _levels.Length; i++)
        {
            _levels[i] = new Level(width, height);
            (width, height) = (_levels[i].Width, _levels[i].Height);
        }
    }

    /// <summary>Takes the page's next row (rows in order from the top); hands on every row of every level it completes.</summary>
    public void Add(byte* row) => Add(0, row);

    private void Add(int index, byte* row)
    {
        if (index == _levels.Length) return;
        var level = _levels[index];
        level.Take(row);
        while (level.Next(out byte* made, out int y))
        {
            _made(index + 1, y, level.Width, made);
            Add(index + 1, made);
        }
    }

    private sealed class Level
    {
        public readonly int Width, Height;
        private readonly int _aboveWidth, _aboveHeight;
        private readonly int[] _columns;
        // The last two rows of the level above, by the parity of their index, and the row being made.
        private readonly byte[][] _above;
        private readonly byte[] _row;
        private int _taken, _made;

        public Level(int aboveWidth, int aboveHeight)
        {
            (_aboveWidth, _aboveHeight) = (aboveWidth, aboveHeight);
            (Width, Height) = (Math.Max(1, aboveWidth / 2), Math.Max(1, aboveHeight / 2));
            _columns = new int[2 * Width];
            for (int x = 0; x < Width; x++) (_columns[2 * x], _columns[(2 * x) + 1]) = Mipmaps.Tap(x, aboveWidth, Width);
            _above = [new byte[aboveWidth * 4], new byte[aboveWidth * 4]];
            _row = new byte[Width * 4];
        }

        public void Take(byte* row)
        {
            new ReadOnlySpan<byte>(row, _aboveWidth * 4).CopyTo(_above[_taken & 1]);
            _taken++;
        }

        /// <summary>The next row of this level, once the rows of the level above it samples are in.</summary>
        public bool Next(out byte* row, out int y)
        {
            row = null;
            y = _made;
            if (_made == Height) return false;
            var (first, weight) = Mipmaps.Tap(_made, _aboveHeight, Height);
            int top = Math.Clamp(first, 0, _aboveHeight - 1), bottom = Math.Clamp(first + 1, 0, _aboveHeight - 1);
            if (bottom >= _taken) return false;
            fixed (byte* r0 = _above[top & 1], r1 = _above[bottom & 1], o = _row)
            {
                if (_aboveWidth == 2 * Width && _aboveHeight == 2 * Height) Mipmaps.HalveRow(r0, r1, o, Width);
                else Mipmaps.ShrinkRow(r0, r1, weight, _aboveWidth, _columns, o, Width);
            }
            _made++;
            fixed (byte* o = _row) row = o;
            return true;
        }
    }
}
