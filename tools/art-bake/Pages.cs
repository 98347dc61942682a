using SkiaSharp;

namespace ArtBake;

/// <summary>A rectangle of pixels.</summary>
public readonly record struct Box(int X, int Y, int Width, int Height);

/// <summary>
/// A picture's pixels as they go onto a shared page: the box of them that is drawn, cut out with a border of the
/// picture's own neighbouring pixels (its edge repeated where it ends), so sampling near the box's edge, at the page's
/// size and at the first mipmaps below it, reads what a clamped texture of the whole picture would, never a neighbour.
/// </summary>
public sealed class Piece
{
    public const int Border = 4;

    public required Box Kept { get; init; }
    /// <summary>Width + 2 borders by height + 2 borders, straight-alpha RGBA8.</summary>
    public required byte[] Pixels { get; init; }
    public int Width => Kept.Width + (2 * Border);
    public int Height => Kept.Height + (2 * Border);

    public static Piece Cut(Raster raster, Box kept)
    {
        int w = kept.Width + (2 * Border), h = kept.Height + (2 * Border);
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(kept.Y + y - Border, 0, raster.Height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(kept.X + x - Border, 0, raster.Width - 1);
                Array.Copy(raster.Pixels, ((sy * raster.Width) + sx) * 4, pixels, ((y * w) + x) * 4, 4);
            }
        }
        return new Piece { Kept = kept, Pixels = pixels };
    }

    /// <summary>
    /// The pixels with alpha above 0 and one pixel more round them, within the picture: bilinear sampling anywhere outside
    /// that box mixes only transparent pixels, which blend to nothing, so drawing just the box changes no pixel. Where
    /// visible pixels reach the picture's edge, that side of the quad draws them: its corners must stay where they were,
    /// since a side moved by rounding takes or leaves a pixel along it, so the sides next to it are not cut. A picture
    /// with nothing visible is kept whole.
    /// </summary>
    public static Box Trim(Raster raster)
    {
        int width = raster.Width, height = raster.Height;
        var pixels = raster.Pixels;
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4, first = -1, last = -1;
            for (int x = 0; x < width; x++)
                if (pixels[row + (x * 4) + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = width - 1; x >= first; x--)
                if (pixels[row + (x * 4) + 3] != 0) { last = x; break; }
            if (y0 == height) y0 = y;
            y1 = y;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
        }
        if (y1 < 0) return new Box(0, 0, width, height);
        bool reachesX = x0 == 0 || x1 == width - 1, reachesY = y0 == 0 || y1 == height - 1;
        (x0, x1) = reachesY ? (0, width - 1) : (Math.Max(0, x0 - 1), Math.Min(width - 1, x1 + 1));
        (y0, y1) = reachesX ? (0, height - 1) : (Math.Max(0, y0 - 1), Math.Min(height - 1, y1 + 1));
        return new Box(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}

/// <summary>Shelf packing of pieces into pages, tallest first, and the pages written as PNG files.</summary>
public static class Pages
{
    /// <summary>Pages are this wide (a page of a single shelf only as wide as that shelf).</summary>
    public const int PageWidth = 2048;

    /// <summary>A page grows downwards to at most this height; what does not fit starts a new page.</summary>
    public const int MaxPageHeight = 4096;

    /// <summary>A picture this large is drawn from a page of its own (a backdrop, a full-view cover): it would leave most of a shared one empty.</summary>
    public static bool OwnPage(int width, int height) => width > PageWidth / 2 || height > PageWidth / 2;

    /// <summary>Where each piece of the given bordered sizes goes: its page (counted from 0) and the top-left corner of its box there.</summary>
    public static (int Page, int X, int Y)[] Layout(IReadOnlyList<(int Width, int Height)> pieces, out List<(int Width, int Height)> pageSizes)
    {
        var layout = new (int, int, int)[pieces.Count];
        pageSizes = new List<(int, int)>();
        var order = Enumerable.Range(0, pieces.Count).ToList();
        order.Sort((a, b) => pieces[b].Height != pieces[a].Height ? pieces[b].Height.CompareTo(pieces[a].Height) : a.CompareTo(b));
        int page = 0, x = 0, y = 0, shelf = 0, widest = 0;
        foreach (int i in order)
        {
            var (w, h) = pieces[i];
            if (x + w > PageWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            if (y + h > MaxPageHeight && y > 0)
            {
                pageSizes.Add((PageWidth, y + shelf));
                page++;
                x = y = shelf = widest = 0;
            }
            layout[i] = (page, x, y);
            x += w;
            widest = Math.Max(widest, x);
            shelf = Math.Max(shelf, h);
        }
        // A last page of one shelf is cut to the width it uses: a scene of few small pictures samples a small texture.
        if (order.Count > 0) pageSizes.Add((y == 0 ? widest : PageWidth, y + shelf));
        return layout;
    }

    public static byte[] Compose(IReadOnlyList<Piece> pieces, (int Page, int X, int Y)[] layout, int page, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pieces.Count; i++)
        {
            if (layout[i].Page != page) continue;
            var piece = pieces[i];
            for (int y = 0; y < piece.Height; y++)
                Array.Copy(piece.Pixels, y * piece.Width * 4, pixels, (((layout[i].Y + y) * width) + layout[i].X) * 4, piece.Width * 4);
        }
        return pixels;
    }

    /// <summary>Writes straight-alpha RGBA8 pixels as a PNG file, the colour of transparent pixels kept as it is.</summary>
    public static unsafe void WritePng(string path, byte[] pixels, int width, int height)
    {
        fixed (byte* p = pixels)
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
                ?? throw new InvalidOperationException($"encoding {path} failed");
            using var file = File.Create(path);
            data.SaveTo(file);
        }
    }
}
