using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>Where an image sits in an atlas: its page, the pixel rectangle there holding what it shows, and which part of the whole image that is.</summary>
public readonly record struct AtlasSlot(Texture2D Page, Rectangle Source, Visible Visible);

/// <summary>
/// Rasterised images packed into as few textures as they fit, so the sprites of a frame share a texture and
/// Raylib draws them in one batch instead of flushing at every sprite. Needs an open window.
/// </summary>
/// <remarks>
/// Shelf packing, tallest first. An image is packed trimmed to its visible pixels and one transparent pixel round
/// them, so its sprite is drawn as a smaller quad and no fill is spent on an empty margin (see <see cref="Visible"/>).
/// Each packed rectangle gets a one-pixel border of the image's own pixels next to it, or of its edge where the
/// image ends, so bilinear sampling reads what it would from the whole image in a clamped texture of its own: a
/// neighbour never bleeds in.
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
        var kept = new PixelBox[images.Count];
        for (int i = 0; i < sizes.Length; i++)
        {
            var image = images[i];
            kept[i] = image.Opaque ? PixelBox.Whole(image.Width, image.Height) : Trim(image.Pixels, image.Width, image.Height);
            sizes[i] = (kept[i].Width, kept[i].Height);
        }
        var layout = Layout(sizes, out var pageSizes);
        var atlas = new TextureAtlas();
        for (int page = 0; page < pageSizes.Count; page++)
        {
            var (width, height) = pageSizes[page];
            var pixels = new NativeBuffer(width * height * 4);
            try
            {
                for (int i = 0; i < images.Count; i++)
                    if (layout[i].Page == page) Copy(images[i].Pixels, images[i].Width, images[i].Height, kept[i], pixels.Span, width, layout[i].X, layout[i].Y);
                atlas._pages.Add(Upload(pixels, width, height));
            }
            finally
            {
                pixels.Dispose();
            }
        }

        for (int i = 0; i < images.Count; i++)
        {
            var (at, box) = (layout[i], kept[i]);
            var drawn = box.Drawn(images[i].Width, images[i].Height);
            // The box's top-left pixel sits just inside the border.
            var source = new Rectangle(drawn.X - box.X + at.X + Border, drawn.Y - box.Y + at.Y + Border, drawn.Width, drawn.Height);
            slots[i] = new AtlasSlot(atlas._pages[at.Page], source, Part(drawn, images[i].Width, images[i].Height));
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

    /// <summary>A rectangle of an image's pixels.</summary>
    internal readonly record struct PixelBox(int X, int Y, int Width, int Height)
    {
        public static PixelBox Whole(int width, int height) => new(0, 0, width, height);

        /// <summary>
        /// The rectangle of the image, in pixels, that a sprite draws of this box: on a side cut from an image of
        /// <paramref name="width"/> by <paramref name="height"/>, half of the transparent ring, since a bilinear sample
        /// further out than the ring's centre mixes only transparent pixels; elsewhere the box's edge.
        /// </summary>
        public Rectangle Drawn(int width, int height)
        {
            float left = X > 0 ? 0.5f : 0f, top = Y > 0 ? 0.5f : 0f;
            float right = X + Width < width ? 0.5f : 0f, bottom = Y + Height < height ? 0.5f : 0f;
            return new Rectangle(X + left, Y + top, Width - left - right, Height - top - bottom);
        }
    }

    /// <summary>The part <paramref name="drawn"/> is of a whole image of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    internal static Visible Part(Rectangle drawn, int width, int height) =>
        drawn.X == 0f && drawn.Y == 0f && drawn.Width == width && drawn.Height == height
            ? Visible.Whole
            : new Visible(drawn.X / width, drawn.Y / height, drawn.Width / width, drawn.Height / height);

    /// <summary>
    /// The pixels with alpha above 0 and one pixel more round them, within the image: bilinear sampling anywhere
    /// outside that box mixes only transparent pixels, which blend to nothing, so drawing just the box (less half of
    /// that ring, see <see cref="PixelBox.Drawn"/>) changes no pixel.
    /// Where visible pixels reach the image's edge, that side of the quad draws them: its corners must stay where
    /// they were, since a side moved by rounding takes or leaves a pixel along it, so the sides next to it are not cut.
    /// An image with nothing visible is kept whole.
    /// </summary>
    internal static PixelBox Trim(ReadOnlySpan<byte> pixels, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width * 4, width * 4);
            int first = -1;
            for (int x = 0; x < width; x++)
                if (row[(x * 4) + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            int last = first;
            for (int x = width - 1; x > first; x--)
                if (row[(x * 4) + 3] != 0) { last = x; break; }
            if (y0 == height) y0 = y;
            y1 = y;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
        }
        if (y1 < 0) return PixelBox.Whole(width, height);
        bool reachesX = x0 == 0 || x1 == width - 1, reachesY = y0 == 0 || y1 == height - 1;
        (x0, x1) = reachesY ? (0, width - 1) : (Math.Max(0, x0 - 1), Math.Min(width - 1, x1 + 1));
        (y0, y1) = reachesX ? (0, height - 1) : (Math.Max(0, y0 - 1), Math.Min(height - 1, y1 + 1));
        return new PixelBox(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// Copies the <paramref name="box"/> of an image with its border to (<paramref name="left"/>, <paramref name="top"/>)
    /// of a page <paramref name="pageWidth"/> pixels wide: the border holds the image's pixels next to the box, or
    /// repeats the image's edge where the box reaches it.
    /// </summary>
    internal static void Copy(ReadOnlySpan<byte> source, int width, int height, PixelBox box, Span<byte> page, int pageWidth, int left, int top)
    {
        int row = width * 4;
        for (int y = -Border; y < box.Height + Border; y++)
        {
            var from = source.Slice(Math.Clamp(box.Y + y, 0, height - 1) * row, row);
            var to = page.Slice((((top + Border + y) * pageWidth) + left) * 4, (box.Width + (2 * Border)) * 4);
            from.Slice(box.X * 4, box.Width * 4).CopyTo(to[(Border * 4)..]);
            for (int b = 0; b < Border; b++)
            {
                from.Slice(Math.Max(0, box.X - Border + b) * 4, 4).CopyTo(to[(b * 4)..]);
                from.Slice(Math.Min(width - 1, box.X + box.Width + b) * 4, 4).CopyTo(to[((Border + box.Width + b) * 4)..]);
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
