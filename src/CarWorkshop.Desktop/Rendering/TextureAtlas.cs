using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>Where an image sits in an atlas: its page and its pixel rectangle there.</summary>
public readonly record struct AtlasSlot(Texture2D Page, Rectangle Source);

/// <summary>
/// Rasterised images packed into as few textures as they fit, so the sprites of a frame share a texture and
/// Raylib draws them in one batch instead of flushing at every sprite. Needs an open window.
/// </summary>
/// <remarks>
/// Shelf packing, tallest first. Each image gets a one-pixel border copied from its own edge, so bilinear sampling
/// at its edge reads what a clamped texture of its own would: a neighbour never bleeds in.
/// </remarks>
public sealed class TextureAtlas : IDisposable
{
    /// <summary>Pages are this wide (a page of a single shelf only as wide as that shelf); wider only for a wider image.</summary>
    public const int PageWidth = 2048;

    /// <summary>A page grows downwards to at most this height; what does not fit starts a new page.</summary>
    public const int MaxPageHeight = 4096;

    private const int Border = 1;

    private readonly List<Texture2D> _pages = new();

    private TextureAtlas()
    {
    }

    public int PageCount => _pages.Count;

    /// <summary>Packs <paramref name="images"/> into pages and uploads them; <paramref name="slots"/> gets each image's place, in order.</summary>
    public static TextureAtlas Build(IReadOnlyList<RasterImage> images, AtlasSlot[] slots)
    {
        var sizes = new (int Width, int Height)[images.Count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (images[i].Width, images[i].Height);
        var layout = Layout(sizes, out var pageSizes);
        var atlas = new TextureAtlas();
        for (int page = 0; page < pageSizes.Count; page++)
        {
            var (width, height) = pageSizes[page];
            var pixels = new NativeBuffer(width * height * 4);
            try
            {
                for (int i = 0; i < images.Count; i++)
                    if (layout[i].Page == page) Copy(images[i], pixels.Span, width, layout[i].X, layout[i].Y);
                atlas._pages.Add(Upload(pixels, width, height));
            }
            finally
            {
                pixels.Dispose();
            }
        }

        for (int i = 0; i < images.Count; i++)
        {
            var at = layout[i];
            slots[i] = new AtlasSlot(atlas._pages[at.Page], new Rectangle(at.X + Border, at.Y + Border, images[i].Width, images[i].Height));
        }
        return atlas;
    }

    public void Dispose()
    {
        if (_pages.Count == 0) return;
        // A page deleted before the batch that reads it is flushed would be drawn from a dead id.
        if (Raylib.IsWindowReady()) Rlgl.DrawRenderBatchActive();
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
    }

    /// <summary>Where an image goes: its page and the top-left corner of its bordered box there.</summary>
    internal readonly record struct Placement(int Page, int X, int Y);

    internal const int BorderWidth = Border;

    /// <summary>An image this large is drawn on its own (a backdrop, a full-view cover): it gains nothing from sharing a page and would leave most of one empty.</summary>
    internal static bool OwnPage((int Width, int Height) image) => image.Width > PageWidth / 2 || image.Height > PageWidth / 2;

    /// <summary>Places images of the given sizes; <paramref name="pageSizes"/> gets each page's size.</summary>
    internal static Placement[] Layout(IReadOnlyList<(int Width, int Height)> images, out List<(int Width, int Height)> pageSizes)
    {
        var layout = new Placement[images.Count];
        pageSizes = new List<(int, int)>();
        var order = new List<int>();
        for (int i = 0; i < images.Count; i++)
        {
            if (!OwnPage(images[i])) order.Add(i);
            else
            {
                layout[i] = new Placement(pageSizes.Count, 0, 0);
                pageSizes.Add((images[i].Width + (2 * Border), images[i].Height + (2 * Border)));
            }
        }
        order.Sort((a, b) => images[b].Height != images[a].Height ? images[b].Height.CompareTo(images[a].Height) : a.CompareTo(b));

        const int width = PageWidth;
        int page = pageSizes.Count, x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = images[i].Width + (2 * Border), h = images[i].Height + (2 * Border);
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            if (y + h > MaxPageHeight && y > 0)
            {
                pageSizes.Add((width, y + shelf));
                page++;
                x = y = shelf = 0;
            }
            layout[i] = new Placement(page, x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // A last page of one shelf is cut to the width it uses: a scene of few small pictures samples from a small texture,
        // whose rows lie close together in memory, as a picture's own texture would.
        if (order.Count > 0) pageSizes.Add((y == 0 ? x : width, y + shelf));
        return layout;
    }

    /// <summary>Copies the image with its border to (<paramref name="left"/>, <paramref name="top"/>) of a page <paramref name="pageWidth"/> pixels wide.</summary>
    private static void Copy(RasterImage image, Span<byte> page, int pageWidth, int left, int top)
    {
        int w = image.Width, h = image.Height, row = w * 4;
        ReadOnlySpan<byte> source = image.Pixels;
        for (int y = -Border; y < h + Border; y++)
        {
            // Rows past the edge repeat the edge row; within each row the edge pixels repeat outwards.
            var from = source.Slice(Math.Clamp(y, 0, h - 1) * row, row);
            var to = page.Slice((((top + Border + y) * pageWidth) + left) * 4, (w + (2 * Border)) * 4);
            from.CopyTo(to[(Border * 4)..]);
            for (int b = 0; b < Border; b++)
            {
                from[..4].CopyTo(to[(b * 4)..]);
                from[^4..].CopyTo(to[((Border + w + b) * 4)..]);
            }
        }
    }

    private static unsafe Texture2D Upload(NativeBuffer pixels, int width, int height)
    {
        var image = new Image { Data = pixels.Pointer, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) throw new InvalidOperationException($"Uploading a {width}x{height} atlas page failed.");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A zeroed page of pixels outside the managed heap, freed as soon as it is uploaded.</summary>
    private readonly unsafe struct NativeBuffer(int bytes) : IDisposable
    {
        public readonly byte* Pointer = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
        private readonly int _bytes = bytes;

        public Span<byte> Span => new(Pointer, _bytes);

        public void Dispose() => NativeMemory.Free(Pointer);
    }
}
