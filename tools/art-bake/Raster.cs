using System.Globalization;
using System.Numerics;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace ArtBake;

/// <summary>One SVG file, read once: its recorded picture and its size in SVG pixels.</summary>
public sealed class SvgFile : IDisposable
{
    /// <summary>Art is authored at this many SVG pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    private readonly SKSvg _svg;

    public SKPicture Picture { get; }

    /// <summary>Its own size: the width and height attributes, else the view box.</summary>
    public Vector2 Size { get; }

    public Vector2 WorldSize => Size / PixelsPerUnit;

    private SvgFile(SKSvg svg, SKPicture picture, Vector2 size)
    {
        _svg = svg;
        Picture = picture;
        Size = size;
    }

    public static SvgFile Load(string path)
    {
        // Svg.Skia draws a file without a size of its own as an empty placeholder; refused here instead.
        var size = DeclaredSize(path);
        var svg = new SKSvg();
        try
        {
            var picture = svg.Load(path) ?? throw new BakeException(path, "the SVG file could not be read");
            return new SvgFile(svg, picture, size);
        }
        catch (Exception e) when (e is not BakeException)
        {
            svg.Dispose();
            throw new BakeException(path, $"the SVG file could not be read: {e.Message}");
        }
    }

    public void Dispose() => _svg.Dispose();

    private static Vector2 DeclaredSize(string path)
    {
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") throw new BakeException(path, "the file is not an SVG image");
            float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
            if ((w <= 0 || h <= 0) && reader.GetAttribute("viewBox") is { } box)
            {
                var parts = box.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var bw)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var bh))
                    (w, h) = (bw, bh);
            }
            return w > 0 && h > 0 ? new Vector2(w, h) : throw new BakeException(path, "the SVG image has no size (width and height, or a view box)");
        }
        catch (XmlException e)
        {
            throw new BakeException(path, $"the SVG file is not well-formed: {e.Message}");
        }
    }

    private static float Length(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        var digits = value.Trim().EndsWith("px", StringComparison.Ordinal) ? value.Trim()[..^2] : value;
        return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}

/// <summary>Straight-alpha RGBA8 pixels of a rendered picture, rows top to bottom.</summary>
public sealed class Raster(int width, int height, byte[] pixels)
{
    /// <summary>Longest side of a rendered picture; larger requests are scaled down to fit.</summary>
    public const int MaxSide = 4096;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;

    /// <summary>Every pixel is fully opaque, so whatever it covers need not be drawn.</summary>
    public bool Opaque { get; private set; }

    /// <summary>Every pixel is the same (a dimmer over the whole view): one pixel of it samples the same.</summary>
    public bool Uniform { get; private set; }

    /// <summary>Renders <paramref name="svg"/> at <paramref name="pixelsPerUnit"/> pixels per world unit, as the game drew it before its art was baked.</summary>
    public static Raster Render(SvgFile svg, float pixelsPerUnit)
    {
        var bounds = svg.Picture.CullRect;
        float scale = MathF.Min(pixelsPerUnit / SvgFile.PixelsPerUnit, MaxSide / MathF.Max(svg.Size.X, svg.Size.Y));
        int width = Math.Clamp((int)MathF.Round(svg.Size.X * scale), 1, MaxSide);
        int height = Math.Clamp((int)MathF.Round(svg.Size.Y * scale), 1, MaxSide);

        // Skia draws only into premultiplied surfaces; reading back converts to straight alpha, which is what Raylib blends.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"no {width}x{height} drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(width / bounds.Width, height / bounds.Height);
        surface.Canvas.Translate(-bounds.Left, -bounds.Top);
        surface.Canvas.DrawPicture(svg.Picture);
        surface.Canvas.Flush();
        var pixels = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (!surface.ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, width * 4, 0, 0))
                    throw new InvalidOperationException("reading back the rendered pixels failed");
            }
        }
        var raster = new Raster(width, height, pixels);
        raster.Settle();
        return raster;
    }

    private void Settle()
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels);
        Uniform = words.IndexOfAnyExcept(words[0]) < 0;
        bool opaque = true;
        for (int i = 3; i < Pixels.Length && opaque; i += 4) opaque = Pixels[i] == 255;
        Opaque = opaque;
        if (!opaque && !Uniform) BleedIntoTransparent();
    }

    /// <summary>
    /// Gives fully transparent pixels near visible ones the colour of their visible neighbours, alpha left at 0.
    /// Bilinear filtering mixes edge texels with their transparent neighbours; with straight alpha those neighbours
    /// would otherwise be black and darken every antialiased edge. One ring is enough for bilinear sampling; the rest
    /// keep mipmaps down to 1/8 size clean too.
    /// </summary>
    private void BleedIntoTransparent()
    {
        const int Rings = 8;
        int count = Width * Height;
        // 0 = transparent and unfilled, 1 = has a colour, 2 = queued in the current ring.
        var state = new byte[count];
        for (int i = 0; i < count; i++) state[i] = Pixels[(i * 4) + 3] != 0 ? (byte)1 : (byte)0;
        var queue = new int[count];
        int tail = 0;
        Span<int> around = stackalloc int[8];
        for (int i = 0; i < count; i++)
        {
            if (state[i] != 0) continue;
            foreach (int n in around[..Neighbours(i, around)])
            {
                if (state[n] != 1) continue;
                state[i] = 2;
                queue[tail++] = i;
                break;
            }
        }

        // Ring by ring outwards, so each ring averages only colours settled in earlier rings.
        int head = 0;
        for (int ring = 0; ring < Rings && head < tail; ring++)
        {
            int ringEnd = tail;
            for (int q = head; q < ringEnd; q++) Average(state, queue[q], around);
            for (int q = head; q < ringEnd; q++) state[queue[q]] = 1;
            for (int q = head; q < ringEnd; q++)
            {
                foreach (int n in around[..Neighbours(queue[q], around)])
                {
                    if (state[n] != 0) continue;
                    state[n] = 2;
                    queue[tail++] = n;
                }
            }
            head = ringEnd;
        }
    }

    private int Neighbours(int i, Span<int> into)
    {
        int x = i % Width, y = i / Width, count = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx != 0 || dy != 0) && (uint)nx < (uint)Width && (uint)ny < (uint)Height) into[count++] = (ny * Width) + nx;
            }
        }
        return count;
    }

    private void Average(byte[] state, int i, Span<int> around)
    {
        int r = 0, g = 0, b = 0, n = 0;
        foreach (int j in around[..Neighbours(i, around)])
        {
            if (state[j] != 1) continue;
            r += Pixels[j * 4];
            g += Pixels[(j * 4) + 1];
            b += Pixels[(j * 4) + 2];
            n++;
        }
        if (n == 0) return;
        Pixels[i * 4] = (byte)(r / n);
        Pixels[(i * 4) + 1] = (byte)(g / n);
        Pixels[(i * 4) + 2] = (byte)(b / n);
    }
}
