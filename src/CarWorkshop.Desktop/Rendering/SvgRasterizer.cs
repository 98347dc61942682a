using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>Straight-alpha RGBA8 pixels of a rasterised SVG and the world size they stand for.</summary>
/// <remarks>
/// The pixels live in native memory, handed back on <see cref="Dispose"/> as soon as they are on the GPU: a scene's
/// art leaves neither garbage for the collector nor buffers held by a pool for the rest of the run.
/// </remarks>
public sealed unsafe class RasterImage : IDisposable
{
    private byte* _pixels;

    /// <summary>Takes over <paramref name="pixels"/>, allocated with <see cref="NativeMemory.Alloc(nuint)"/>.</summary>
    internal RasterImage(int width, int height, byte* pixels, Vector2 worldSize, bool opaque)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        WorldSize = worldSize;
        Opaque = opaque;
    }

    ~RasterImage() => Free();

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes per pixel in R, G, B, A order, colour not multiplied by alpha.</summary>
    public Span<byte> Pixels => _pixels != null ? new Span<byte>(_pixels, Width * Height * 4) : throw new ObjectDisposedException(nameof(RasterImage));

    /// <summary>Size in world units, independent of the pixel scale it was rendered at.</summary>
    public Vector2 WorldSize { get; }

    /// <summary>Every pixel is fully opaque, so whatever the image covers need not be drawn.</summary>
    public bool Opaque { get; }

    /// <summary>Pixels per world unit actually used along x (may differ from the request after clamping).</summary>
    public float PixelsPerUnit => Width / WorldSize.X;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}

/// <summary>Renders SVG files into straight-alpha pixels and uploads them as Raylib textures.</summary>
public static class SvgRasterizer
{
    /// <summary>Art is authored at this many SVG pixels per world unit.</summary>
    public const float SvgPixelsPerUnit = 100f;

    /// <summary>Longest side of a rasterised image; larger requests are scaled down to fit.</summary>
    public const int MaxSide = 4096;

    /// <summary>Loads <paramref name="svgPath"/> and renders it at <paramref name="pixelsPerUnit"/> pixels per world unit.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a usable SVG.</exception>
    public static unsafe RasterImage Rasterize(string svgPath, float pixelsPerUnit)
    {
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, $"Pixel scale for '{svgPath}' must be a positive number.");
        }

        var (picture, size) = SvgArt.Load(svgPath);
        var bounds = new SKRect(0f, 0f, size.Width, size.Height);
        var worldSize = new Vector2(bounds.Width / SvgPixelsPerUnit, bounds.Height / SvgPixelsPerUnit);
        float scale = MathF.Min(pixelsPerUnit / SvgPixelsPerUnit, MaxSide / MathF.Max(bounds.Width, bounds.Height));
        int width = Math.Clamp((int)MathF.Round(bounds.Width * scale), 1, MaxSide);
        int height = Math.Clamp((int)MathF.Round(bounds.Height * scale), 1, MaxSide);

        byte* pixels = Render(picture, bounds, width, height, svgPath);
        bool opaque = BleedIntoTransparent(new Span<byte>(pixels, width * height * 4), width, height);
        return new RasterImage(width, height, pixels, worldSize, opaque);
    }

    /// <summary>Uploads <paramref name="raster"/> as a bilinear-filtered texture; needs an open window.</summary>
    public static unsafe Texture2D Upload(RasterImage raster)
    {
        // Without a GL context Raylib's upload crashes the process rather than failing.
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Textures can only be uploaded once the window is open.");
        }

        Texture2D texture;
        fixed (byte* data = raster.Pixels)
        {
            // LoadTextureFromImage copies the pixels to the GPU; the image never owns the managed buffer.
            var image = new Image
            {
                Data = data,
                Width = raster.Width,
                Height = raster.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Id == 0)
        {
            throw new InvalidOperationException($"Uploading a {raster.Width}x{raster.Height} texture failed.");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static unsafe byte* Render(SKPicture picture, SKRect bounds, int width, int height, string svgPath)
    {
        // Skia only draws into premultiplied surfaces; ReadPixels converts to straight alpha, which is what Raylib blends.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Could not create a {width}x{height} drawing surface for '{svgPath}'.");
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
                canvas.DrawPicture(picture);
        canvas.Flush();

        var pixels = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 4);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (!surface.ReadPixels(straight, (nint)pixels, width * 4, 0, 0))
        {
            NativeMemory.Free(pixels);
            throw new InvalidOperationException($"Reading back the rendered pixels of '{svgPath}' failed.");
        }
        return pixels;
    }

    /// <summary>
    /// Gives fully transparent pixels near visible ones the colour of their visible neighbours, alpha left at 0.
    /// Bilinear filtering mixes edge texels with their transparent neighbours; with straight alpha those
    /// neighbours would otherwise be black and darken every antialiased edge. One ring is enough for
    /// bilinear sampling; the rest keep mipmaps down to 1/8 size clean too.
    /// </summary>
    /// <returns>Whether every pixel is fully opaque.</returns>
    private static unsafe bool BleedIntoTransparent(Span<byte> pixels, int width, int height)
    {
        int count = width * height;
        bool opaque = true;
        for (int i = 3; i < pixels.Length && opaque; i += 4) opaque = pixels[i] == 255;
        if (opaque) return true;

        // 0 = transparent and unfilled, 1 = has a colour, 2 = queued in the current ring. Scratch only while bleeding.
        var state = (byte*)NativeMemory.Alloc((nuint)count);
        var queue = (int*)NativeMemory.Alloc((nuint)count * sizeof(int));
        try
        {
            var states = new Span<byte>(state, count);
            for (int i = 0; i < count; i++) states[i] = pixels[(i * 4) + 3] != 0 ? (byte)1 : (byte)0;
            Bleed(pixels, width, height, states, new Span<int>(queue, count));
        }
        finally
        {
            NativeMemory.Free(state);
            NativeMemory.Free(queue);
        }
        return false;
    }

    private static void Bleed(Span<byte> pixels, int width, int height, Span<byte> state, Span<int> queue)
    {
        const int Rings = 8;
        int count = width * height;
        int tail = 0;

        for (int i = 0; i < count; i++)
        {
            if (state[i] == 0 && HasNeighbour(state, i, width, height, 1))
            {
                state[i] = 2;
                queue[tail++] = i;
            }
        }

        // Ring by ring outwards, so each ring averages only colours settled in earlier rings.
        Span<int> around = stackalloc int[8];
        int head = 0;
        for (int ring = 0; ring < Rings && head < tail; ring++)
        {
            int ringEnd = tail;
            for (int q = head; q < ringEnd; q++)
            {
                AverageFilledNeighbours(pixels, state, queue[q], width, height);
            }

            for (int q = head; q < ringEnd; q++)
            {
                state[queue[q]] = 1;
            }

            for (int q = head; q < ringEnd; q++)
            {
                foreach (int n in around[..Neighbours(queue[q], width, height, around)])
                {
                    if (state[n] != 0) continue;
                    state[n] = 2;
                    queue[tail++] = n;
                }
            }

            head = ringEnd;
        }
    }

    /// <summary>Writes the indices of the up to eight pixels around pixel <paramref name="i"/> that lie inside the image; returns how many.</summary>
    private static int Neighbours(int i, int width, int height, Span<int> into)
    {
        int x = i % width, y = i / width, count = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx != 0 || dy != 0) && (uint)nx < (uint)width && (uint)ny < (uint)height) into[count++] = (ny * width) + nx;
            }
        }
        return count;
    }

    private static bool HasNeighbour(ReadOnlySpan<byte> state, int i, int width, int height, byte wanted)
    {
        Span<int> around = stackalloc int[8];
        foreach (int n in around[..Neighbours(i, width, height, around)])
        {
            if (state[n] == wanted) return true;
        }
        return false;
    }

    private static void AverageFilledNeighbours(Span<byte> pixels, ReadOnlySpan<byte> state, int i, int width, int height)
    {
        Span<int> around = stackalloc int[8];
        int r = 0, g = 0, b = 0, n = 0;
        foreach (int j in around[..Neighbours(i, width, height, around)])
        {
            if (state[j] != 1) continue;
            r += pixels[j * 4];
            g += pixels[(j * 4) + 1];
            b += pixels[(j * 4) + 2];
            n++;
        }

        if (n > 0)
        {
            pixels[i * 4] = (byte)(r / n);
            pixels[(i * 4) + 1] = (byte)(g / n);
            pixels[(i * 4) + 2] = (byte)(b / n);
        }
    }
}
