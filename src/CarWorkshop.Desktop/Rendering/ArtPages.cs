using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A picture ready to draw: the page holding it, where on that page, which part of the whole picture that is, and its size in the world.</summary>
public sealed class Picture(BakedPicture baked)
{
    public readonly BakedPicture Baked = baked;
    public Texture2D Texture;
    public Rectangle Source;
    /// <summary>Which part of the whole picture <see cref="Source"/> holds.</summary>
    public Visible Visible = Visible.Whole;
    public Vector2 WorldSize => Baked.Size;
    /// <summary>No pixel lets anything beneath show through.</summary>
    public bool Opaque;
    /// <summary>The copy the current scene draws.</summary>
    internal int Variant;
}

/// <summary>
/// The pages of art baked at build time (see <see cref="ArtManifest"/>), loaded as the scenes need them: when a scene loads, or
/// the window's pixel scale moves to another page set, the pages holding the pictures its objects show are loaded at the
/// smallest set at or above the window's scale, with mipmaps for anything drawn smaller, and pages no longer needed are let
/// go. Nothing is rasterised. A first scene's pages can be read from their files before the window opens.
/// </summary>
public sealed class ArtPages : IDisposable
{
    private readonly ArtManifest _manifest;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Texture2D[] _loaded;
    private readonly bool[] _needed;
    private int _scale = -1;
    private Task<(int Scale, Image[] Images)>? _prepared;
    // Pages read ahead that no object showed at the last Resolve, kept for a picture first drawn after it (a card drawn outside any scene).
    private Image[]? _ready;
    private readonly PageUse _use;
    private int _deactivations;

    public ArtPages(ArtManifest manifest)
    {
        _manifest = manifest;
        _loaded = new Texture2D[manifest.Pages.Length];
        _needed = new bool[manifest.Pages.Length];
        _use = new PageUse(manifest.Pages.Length);
        foreach (var baked in manifest.Pictures) _pictures.Add(baked.Name, new Picture(baked));
    }

    /// <summary>The index of the page set a view of <paramref name="pixelsPerUnit"/> draws from: the smallest at or above it, else the largest.</summary>
    public static int ScaleFor(IReadOnlyList<int> scales, float pixelsPerUnit)
    {
        for (int i = 0; i < scales.Count; i++)
            if (scales[i] >= pixelsPerUnit - 0.01f) return i;
        return scales.Count - 1;
    }

    /// <summary>Starts reading the pages of <paramref name="scene"/>, about to be shown on a screen of <paramref name="screen"/> pixels, on a worker thread; needs no window. The next <see cref="Resolve"/> uses them.</summary>
    public void Prepare(Scene scene, Vector2 screen)
    {
        int scale = ScaleFor(_manifest.Scales, scene.Camera.ViewportFor(screen).PixelsPerUnit);
        Prepare(PagesOf([scene.AllObjects], scene.Name, scale), scale);
    }

    /// <summary>Starts reading the pages of pictures drawn outside any scene (<paramref name="images"/>, at <paramref name="pixelsPerUnit"/>) on a worker thread, as <see cref="Prepare(Scene, Vector2)"/> does.</summary>
    public void Prepare(IEnumerable<string> images, float pixelsPerUnit)
    {
        int scale = ScaleFor(_manifest.Scales, pixelsPerUnit);
        var pages = new List<int>();
        foreach (var image in images) Need(pages, image, "", scale);
        Prepare(pages, scale);
    }

    private void Prepare(List<int> pages, int scale)
    {
        _prepared = Task.Run(() =>
        {
            var images = new Image[_manifest.Pages.Length];
            foreach (int page in pages) images[page] = Read(page, mipmapped: true);
            return (scale, images);
        });
    }

    /// <summary>The reading <see cref="Prepare"/> started; done when there is none.</summary>
    public Task Preparing => _prepared ?? Task.CompletedTask;

    /// <summary>Loads the pages of every picture <paramref name="objects"/> show for drawing at <paramref name="pixelsPerUnit"/> and lets the others go; needs the window.</summary>
    /// <param name="scene">The scene shown: each picture is drawn from the copy baked for it.</param>
    /// <param name="newScene">A scene has loaded since the last call; otherwise only the pixel scale changed, and the pages stay if their set does.</param>
    public void Resolve(IReadOnlyList<SceneObject>[] objects, string scene, float pixelsPerUnit, bool newScene)
    {
        int scale = ScaleFor(_manifest.Scales, pixelsPerUnit);
        if (!newScene && scale == _scale) return;
        foreach (var picture in _pictures.Values) picture.Variant = picture.Baked.VariantFor(scene);
        var pages = PagesOf(objects, scene, scale);
        Array.Clear(_needed);
        foreach (int page in pages) _needed[page] = true;
        // A page deleted before the batch that reads it is flushed would be drawn from a dead id.
        if (Raylib.IsWindowReady()) Rlgl.DrawRenderBatchActive();
        for (int page = 0; page < _loaded.Length; page++)
        {
            if (_needed[page] || _loaded[page].Id == 0) continue;
            Raylib.UnloadTexture(_loaded[page]);
            _loaded[page] = default;
        }
        if (_ready is not null) Unload(_ready);
        var prepared = _ready = TakePrepared(scale);
        foreach (int page in pages) Load(page, prepared);
        _scale = scale;
        // Each picture finds its place on the pages anew when it is first drawn.
        foreach (var picture in _pictures.Values) picture.Texture = default;
    }

    /// <summary>The picture named <paramref name="image"/>, its page loaded now if no object showed it at the last <see cref="Resolve"/>; null when it cannot be drawn.</summary>
    public Picture? Get(string image)
    {
        if (image.Length == 0 || !_pictures.TryGetValue(image, out var picture)) return null;
        if (picture.Texture.Id != 0) return picture;
        var at = picture.Baked.Variants[picture.Variant].At[Math.Max(_scale, 0)];
        Load(at.Page, _ready);
        if (_loaded[at.Page].Id == 0) return null;
        picture.Texture = _loaded[at.Page];
        picture.Source = new Rectangle(at.X, at.Y, at.Width, at.Height);
        picture.Visible = new Visible(at.VisibleX, at.VisibleY, at.VisibleWidth, at.VisibleHeight);
        picture.Opaque = at.Opaque;
        return picture;
    }

    /// <summary>
    /// Called once a frame, before drawing: lets go of the pages no active object among <paramref name="scene"/> and
    /// <paramref name="keptAlive"/> shows, at once in a frame after an object was made inactive (<paramref name="deactivations"/>
    /// moved: a stage's loading picture once its bar is done, a card closed), else once none has shown them for
    /// <see cref="PageUse.LetGoAfterFrames"/> frames (a picture changed, an object destroyed); <see cref="Get"/> loads a page
    /// again when a picture on it shows.
    /// </summary>
    public void Sweep(IReadOnlyList<SceneObject> scene, IReadOnlyList<SceneObject> keptAlive, int deactivations)
    {
        bool hidden = deactivations != _deactivations;
        _deactivations = deactivations;
        if (_scale < 0 || !_use.Tick(hidden)) return;
        Array.Clear(_needed);
        Mark(scene);
        Mark(keptAlive);
        bool flushed = false;
        for (int page = 0; page < _loaded.Length; page++)
        {
            if (!_use.LetGo(page, _loaded[page].Id != 0, _needed[page])) continue;
            if (!flushed)
            {
                // A page deleted before the batch that reads it is flushed would be drawn from a dead id.
                Rlgl.DrawRenderBatchActive();
                flushed = true;
            }
            uint id = _loaded[page].Id;
            Raylib.UnloadTexture(_loaded[page]);
            _loaded[page] = default;
            foreach (var picture in _pictures.Values)
                if (picture.Texture.Id == id) picture.Texture = default;
        }
    }

    private void Mark(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            if (o.Sprite is { Image.Length: > 0 } sprite) MarkShown(sprite.Image);
            if (o.Particles is { Settings.Texture.Length: > 0 } particles) MarkShown(particles.Settings.Texture);
        }
    }

    private void MarkShown(string image)
    {
        if (_pictures.TryGetValue(image, out var picture)) _needed[picture.Baked.Variants[picture.Variant].At[_scale].Page] = true;
    }

    /// <summary>Lets every page go, and those read ahead; the next <see cref="Resolve"/> or <see cref="Get"/> loads what it needs again.</summary>
    public void Release()
    {
        if (_scale < 0 && _prepared is null) return;
        Dispose();
        _scale = -1;
        foreach (var picture in _pictures.Values) picture.Texture = default;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Rlgl.DrawRenderBatchActive();
        for (int page = 0; page < _loaded.Length; page++)
        {
            if (_loaded[page].Id != 0) Raylib.UnloadTexture(_loaded[page]);
            _loaded[page] = default;
        }
        if (TakePrepared(-1) is { } images) Unload(images);
        if (_ready is not null) Unload(_ready);
        _ready = null;
    }

    private static unsafe void Unload(Image[] images)
    {
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i].Data != null) Raylib.UnloadImage(images[i]);
            images[i] = default;
        }
    }

    private unsafe Image[]? TakePrepared(int scale)
    {
        if (_prepared is not { } prepared) return null;
        _prepared = null;
        var (madeFor, images) = prepared.GetAwaiter().GetResult();
        if (madeFor == scale) return images;
        Unload(images);
        return null;
    }

    private unsafe void Load(int page, Image[]? prepared)
    {
        if (_loaded[page].Id != 0) return;
        var info = _manifest.Pages[page];
        var image = prepared?[page] ?? default;
        Texture2D texture;
        if (image.Data != null)
        {
            prepared![page] = default;
            texture = Upload(image);
        }
        else if (Stream(page) is { } streamed) texture = streamed;
        else
        {
            image = Read(page, mipmapped: false);
            if (image.Data == null) return;
            texture = Upload(image);
        }
        if (texture.Id == 0)
        {
            Broken(info.File, "could not be made a texture");
            return;
        }
        // The same levels as those made where the page was read (a scene's pages read ahead), but by the driver's blit on
        // this thread: a page read here is loaded while a scene loads anyway, and the driver then keeps only the levels.
        if (info.Mipmaps && texture.Mipmaps == 1) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, info.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Settle(texture);
        _loaded[page] = texture;
        _use.Loaded(page);
    }

    private static unsafe Texture2D Upload(Image image)
    {
        var texture = image.Mipmaps > 1 && RenderTargets.CanStore ? Stored(image) : Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    /// <summary>
    /// A page read ahead with its mipmaps, put into a store made at once for every level: through Raylib the driver first
    /// stores it one level large and moves it once the second level comes, and the read page and both stores were held at once.
    /// </summary>
    private static unsafe Texture2D Stored(Image image)
    {
        var texture = new Texture2D
        {
            Id = RenderTargets.Stored(image.Width, image.Height, image.Mipmaps),
            Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (texture.Id == 0) return texture;
        byte* level = (byte*)image.Data;
        int width = image.Width, height = image.Height;
        for (int i = 0; i < image.Mipmaps; i++)
        {
            RenderTargets.FillLevel(texture.Id, i, 0, width, height, level);
            level += (long)width * height * 4;
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
        return texture;
    }

    // Rows of a page decoded at a time on their way to the driver.
    private const int BandBytes = 256 * 1024;

    /// <summary>
    /// A page read from its file a band of rows at a time into a texture whose store for all its levels is made first, its
    /// mipmaps made from the rows as they pass: the decoded page is never whole beside the driver's copy, nor the driver's
    /// first, one-level store beside the one it moves the page to once it has mipmaps (either held two copies at once).
    /// Null where this cannot be done (a PNG of another kind, no <c>glTexStorage2D</c>, a fault in the file): the page is then
    /// read whole.
    /// </summary>
    private unsafe Texture2D? Stream(int page)
    {
        var info = _manifest.Pages[page];
        if (!RenderTargets.CanStore) return null;
        PngRows? rows;
        try
        {
            rows = PngRows.Open(PathOf(page));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (rows is null) return null;
        using (rows)
        {
            int width = rows.Width, height = rows.Height;
            if (width != info.Width || height != info.Height) return null;
            int levels = info.Mipmaps ? Mipmaps.Levels(width, height) : 1;
            var texture = new Texture2D
            {
                Id = RenderTargets.Stored(width, height, levels),
                Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (texture.Id == 0) return null;
            uint id = texture.Id;
            // The levels are made as the rows arrive, as where a page is read ahead: the driver's own mipmapping first makes a
            // shader for it (on a software renderer 160 ms and 3.5 MiB in a stage's first frame).
            var made = info.Mipmaps ? new MipmapRows(width, height, (level, y, w, row) => RenderTargets.FillLevel(id, level, y, w, 1, row)) : null;
            int band = Math.Max(1, BandBytes / (width * 4));
            byte* pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(band * width * 4));
            try
            {
                for (int y = 0; y < height;)
                {
                    int n = rows.Read(new Span<byte>(pixels, band * width * 4));
                    RenderTargets.FillLevel(id, 0, y, width, n, pixels);
                    for (int r = 0; r < n && made is not null; r++) made.Add(pixels + ((long)r * width * 4));
                    y += n;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Raylib.UnloadTexture(texture);
                return null;
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(pixels);
            }
            return texture;
        }
    }

    /// <summary>
    /// Has the driver settle a texture just made: uploaded with its mipmaps, it is first stored one level large, then moved to
    /// storage for them all, and the first copy (and a deleted page's) is only freed once a draw reads the texture. Drawn at
    /// once, as a quad of no size that leaves no pixel, a scene's pages never hold that memory together.
    /// </summary>
    private static void Settle(Texture2D texture)
    {
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), default, default, 0f, default);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A page's pixels as they are uploaded, with its mipmaps when <paramref name="mipmapped"/>; needs no window. No data (and one line said) when the file cannot be used.</summary>
    private unsafe Image Read(int page, bool mipmapped)
    {
        var info = _manifest.Pages[page];
        var image = Raylib.LoadImage(PathOf(page));
        if (image.Data == null || image.Width != info.Width || image.Height != info.Height)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            Broken(info.File, "cannot be read or is not of the size the manifest says");
            return default;
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Anything drawn at half its page's scale or less (a small window, a shrinking tween) samples a mipmap, but for a
        // picture stretched along one side (a growing bar), whose mipmap the squeezed side would choose, blurring the other.
        // Bilinear from the nearest mipmap: above half size that is the page itself, as drawn without mipmaps, and a software
        // renderer reads one level where blending two (trilinear) made a frame of 300 shrinking sprites half as long again.
        return info.Mipmaps && mipmapped ? Mipmaps.Make(image) : image;
    }

    private static void Broken(string file, string why) =>
        // The build wrote every page; should one still not load, the game goes on without its pictures.
        Console.Error.WriteLine($"car-workshop: art page {ArtManifest.Folder}/{file} {why}; its pictures are not drawn");

    private string PathOf(int page) => Path.Combine(_manifest.Directory, _manifest.Pages[page].File);

    /// <summary>The pages, at the set <paramref name="scale"/>, of every picture the objects of <paramref name="scene"/> show.</summary>
    private List<int> PagesOf(IReadOnlyList<SceneObject>[] lists, string scene, int scale)
    {
        var pages = new List<int>();
        foreach (var objects in lists)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                // A hidden card's pictures are loaded when it first shows (see Get).
                if (o.Destroyed || !o.ActiveInHierarchy) continue;
                if (o.Sprite is { Image.Length: > 0 } sprite) Need(pages, sprite.Image, scene, scale);
                if (o.Particles is { Settings.Texture.Length: > 0 } particles) Need(pages, particles.Settings.Texture, scene, scale);
            }
        }
        pages.Sort();
        return pages;
    }

    private void Need(List<int> pages, string image, string scene, int scale)
    {
        if (!_pictures.TryGetValue(image, out var picture)) return;
        int page = picture.Baked.Variants[picture.Baked.VariantFor(scene)].At[scale].Page;
        if (!pages.Contains(page)) pages.Add(page);
    }
}

/// <summary>
/// When a loaded page may go: in a frame after an object was made inactive, every page no active object shows goes at once (the
/// loading picture goes in the frame its bar ends, before an advert card loads over the stage); otherwise pages are looked at
/// every <see cref="SweepEveryFrames"/> frames and go once no active object has shown a picture on them for
/// <see cref="LetGoAfterFrames"/> frames.
/// </summary>
public sealed class PageUse(int pages)
{
    public const int SweepEveryFrames = 30, LetGoAfterFrames = 120;

    private readonly int[] _lastShown = new int[pages];
    private int _frame;
    private bool _atOnce;

    /// <summary>Counts a frame, <paramref name="hidden"/> when an object was made inactive since the last; true on the frames the pages are looked at.</summary>
    public bool Tick(bool hidden = false)
    {
        _atOnce = hidden;
        return ++_frame % SweepEveryFrames == 0 || hidden;
    }

    /// <summary>A page was just loaded: it counts as shown now.</summary>
    public void Loaded(int page) => _lastShown[page] = _frame;

    /// <summary>Whether <paramref name="page"/>, <paramref name="loaded"/> or not and <paramref name="shown"/> by an active object or not this frame, should go now.</summary>
    public bool LetGo(int page, bool loaded, bool shown)
    {
        if (!loaded) return false;
        if (shown) _lastShown[page] = _frame;
        return !shown && (_atOnce || _frame - _lastShown[page] >= LetGoAfterFrames);
    }
}
