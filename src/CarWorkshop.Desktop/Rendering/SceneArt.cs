using System.Numerics;
using System.Runtime.InteropServices;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A picture ready to draw: the texture holding it, where in that texture, and its size in the world.</summary>
public sealed class Picture(string fullPath)
{
    public readonly string FullPath = fullPath;
    public Texture2D Texture;
    public Rectangle Source;
    /// <summary>Which part of the whole picture <see cref="Source"/> holds.</summary>
    public Visible Visible = Visible.Whole;
    public Vector2 WorldSize;
    /// <summary>No pixel lets anything beneath show through.</summary>
    public bool Opaque;
    public bool Broken;
    /// <summary>Placed for the current scene and pixel scale (else it is looked up again on first use).</summary>
    internal bool Resolved;
    /// <summary>Pixels per world unit it was asked for at.</summary>
    internal float Scale;
    internal bool InAtlas;
    /// <summary>A picture too large to share a page (a full-view one) has a texture of its own.</summary>
    internal bool OwnTexture;
    /// <summary>Its pixels, kept compressed so its texture can be made again exactly, a band at a time.</summary>
    internal PackedPixels? Packed;
    /// <summary>Its texture was given back (see <see cref="SceneArt.Release"/>); <see cref="SceneArt.Restore"/> makes it again.</summary>
    public bool Released { get; internal set; }
    /// <summary>A sprite drew it directly since it was placed: it keeps its texture.</summary>
    internal bool Kept;
}

/// <summary>
/// The pictures a scene draws. When a scene loads, or the pixel scale changes, every image its objects show is
/// rasterised at the largest scale it is drawn at, all in parallel, and packed into atlas pages; images that repeat
/// (scrolled by a material) get a texture of their own, and so does an opaque full-view picture, its pixels also kept
/// packed: its texture is given back while the backdrop's copy of the view holds it, or another such picture covers it,
/// and made again from them exactly when needed. A first scene can be rasterised before the window opens.
/// </summary>
public sealed class SceneArt : IDisposable
{
    // Images drawn far smaller or larger than their own size still get a texture of sensible size.
    private const float MinDetail = 0.25f;
    private const float MaxDetail = 3f;

    private readonly string _contentRoot;
    private readonly TextureCache _loose;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private TextureAtlas? _atlas;
    private Task<List<Rastered>>? _prepared;

    /// <param name="loose">Textures of repeating images and of images no object showed when the scene loaded.</param>
    public SceneArt(string contentRoot, TextureCache loose)
    {
        _contentRoot = contentRoot;
        _loose = loose;
    }

    /// <summary>Starts rasterising the art of <paramref name="scene"/>, about to be shown on a screen of <paramref name="screen"/> pixels, on worker threads; needs no window. The next <see cref="Resolve"/> uses what it made.</summary>
    public void Prepare(Scene scene, Vector2 screen)
    {
        var wants = Wanted([scene.AllObjects], scene.Camera.ViewportFor(screen).PixelsPerUnit);
        _prepared = Task.Run(() => RasterizeAll(wants));
    }

    /// <summary>The rasterising <see cref="Prepare"/> started; done when there is none.</summary>
    public Task Preparing => _prepared ?? Task.CompletedTask;

    /// <summary>Places every image <paramref name="objects"/> show, for drawing at <paramref name="pixelsPerUnit"/>; needs the window.</summary>
    /// <param name="newScene">A scene has loaded since the last call; otherwise only the pixel scale changed, and pages that are close enough stay.</param>
    public void Resolve(IReadOnlyList<SceneObject>[] objects, float pixelsPerUnit, bool newScene)
    {
        var wants = Wanted(objects, pixelsPerUnit);
        if (!newScene && wants.TrueForAll(Fits)) return;
        foreach (var picture in _pictures.Values)
        {
            picture.Resolved = picture.InAtlas = false;
            DropOwnTexture(picture);
            DropPacked(picture);
        }

        var packed = new List<Want>();
        foreach (var want in wants)
        {
            if (want.Repeat) LoadLoose(PictureOf(want.Image), want.Scale, repeat: true);
            else packed.Add(want);
        }

        var rasters = Rasterized(packed);
        _atlas?.Dispose();
        var images = new List<RasterImage>();
        var placed = new List<Picture>();
        for (int i = 0; i < packed.Count; i++)
        {
            var picture = PictureOf(packed[i].Image);
            picture.Resolved = picture.InAtlas = true;
            if (rasters[i] is not { Image: { } image }) { Broken(picture, rasters[i].Error); continue; }
            picture.WorldSize = image.WorldSize;
            picture.Opaque = image.Opaque;
            picture.Scale = packed[i].Scale;
            if (TextureAtlas.OwnPage((image.Width, image.Height)))
            {
                picture.Packed = rasters[i].Packed;
                using (image)
                {
                    if (rasters[i].Uniform) PlaceUniform(picture, image);
                    else PlaceOnOwnTexture(picture, image);
                }
                continue;
            }
            images.Add(image);
            placed.Add(picture);
        }
        var slots = new AtlasSlot[images.Count];
        try
        {
            _atlas = TextureAtlas.Build(images, slots);
        }
        finally
        {
            foreach (var image in images) image.Dispose();
        }
        for (int i = 0; i < placed.Count; i++)
        {
            placed[i].Texture = slots[i].Page;
            placed[i].Source = slots[i].Source;
            placed[i].Visible = slots[i].Visible;
        }
    }

    /// <summary>The picture of <paramref name="image"/>; one no object showed at the last <see cref="Resolve"/> is loaded now at its own size. Null when it cannot be drawn.</summary>
    public Picture? Get(string image, float pixelsPerUnit)
    {
        if (image.Length == 0) return null;
        if (!_pictures.TryGetValue(image, out var picture) || !picture.Resolved)
        {
            picture ??= PictureOf(image);
            LoadLoose(picture, pixelsPerUnit, repeat: false);
        }
        return picture.Broken ? null : picture;
    }

    /// <summary>
    /// Gives back the texture of a full-view picture whose pixels something else now holds (the backdrop's copy of the
    /// view); false when it keeps it: it shares a page, or a sprite draws it directly.
    /// </summary>
    public bool Release(Picture picture)
    {
        // Only one whose pixels are kept packed: made again from them, it is the same and never held whole twice.
        if (!picture.OwnTexture || picture.Kept || picture.Packed is null) return false;
        DropOwnTexture(picture);
        picture.Released = true;
        return true;
    }

    /// <summary>
    /// Gives back the textures of the opaque full-view pictures other than <paramref name="shown"/>: while one of them
    /// covers the view the others are hidden (the loading picture covers the stage's own background), and a software
    /// renderer would keep every one of them resident beside the view's copy.
    /// </summary>
    public void ReleaseHidden(Picture shown)
    {
        foreach (var picture in _pictures.Values)
            if (picture != shown && picture.Opaque) Release(picture);
    }

    /// <summary>Makes the texture of a released picture again, the same pixels at the same scale; with <paramref name="kept"/> it is never given back again until the art is placed anew.</summary>
    public void Restore(Picture picture, bool kept)
    {
        // A picture a sprite draws would otherwise be given back and made again frame after frame.
        picture.Kept |= kept;
        if (!picture.Released) return;
        picture.Released = false;
        try
        {
            if (picture.Packed is { } packed && Unpack(picture, packed)) return;
            using var image = SvgRasterizer.Rasterize(picture.FullPath, picture.Scale);
            PlaceOnOwnTexture(picture, image);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            Broken(picture, e.Message);
        }
    }

    public void Dispose()
    {
        _atlas?.Dispose();
        _atlas = null;
        foreach (var picture in _pictures.Values)
        {
            DropOwnTexture(picture);
            DropPacked(picture);
        }
        if (_prepared is { } prepared)
        {
            foreach (var r in prepared.Result) Drop(r);
            _prepared = null;
        }
    }

    private static void PlaceOnOwnTexture(Picture picture, RasterImage image)
    {
        // Clamped at its edges it samples as the bordered page of the shared atlas would, without the copy into one.
        picture.Texture = SvgRasterizer.Upload(image);
        picture.Source = new Rectangle(0f, 0f, image.Width, image.Height);
        picture.Visible = Visible.Whole;
        picture.OwnTexture = true;
    }

    /// <summary>A picture of one colour throughout (a dimmer over the whole view) samples the same from a texture of one pixel.</summary>
    private static unsafe void PlaceUniform(Picture picture, RasterImage image)
    {
        fixed (byte* pixel = image.Pixels)
        {
            var one = new Image { Data = pixel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            picture.Texture = Raylib.LoadTextureFromImage(one);
        }
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
        picture.Source = new Rectangle(0f, 0f, 1f, 1f);
        picture.Visible = Visible.Whole;
        picture.OwnTexture = true;
    }

    /// <summary>Every pixel of <paramref name="image"/> is the same.</summary>
    internal static bool Uniform(RasterImage image)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(image.Pixels);
        return pixels.Length > 0 && pixels.IndexOfAnyExcept(pixels[0]) < 0;
    }

    /// <summary>Makes the picture's texture again from its packed pixels, a band at a time; false when they could not be unpacked.</summary>
    private static unsafe bool Unpack(Picture picture, PackedPixels packed)
    {
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, packed.Width, packed.Height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = packed.Width, Height = packed.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (texture.Id == 0) return false;
        bool whole = packed.Unpack((top, rows, pixels) =>
        {
            fixed (byte* data = pixels) Raylib.UpdateTextureRec(texture, new Rectangle(0f, top, packed.Width, rows), data);
        });
        if (!whole)
        {
            Raylib.UnloadTexture(texture);
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        picture.Texture = texture;
        picture.Source = new Rectangle(0f, 0f, packed.Width, packed.Height);
        picture.Visible = Visible.Whole;
        picture.OwnTexture = true;
        return true;
    }

    private static void DropPacked(Picture picture)
    {
        picture.Packed?.Dispose();
        picture.Packed = null;
    }

    private static void Drop(Rastered r)
    {
        r.Image?.Dispose();
        r.Packed?.Dispose();
    }

    private static void DropOwnTexture(Picture picture)
    {
        if (picture.OwnTexture)
        {
            // A texture deleted before the batch that reads it is flushed would be drawn from a dead id.
            if (Raylib.IsWindowReady()) Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(picture.Texture);
            picture.Texture = default;
        }
        picture.OwnTexture = picture.Released = picture.Kept = false;
    }

    /// <summary>A resize that leaves every packed picture within the texture cache's tolerance keeps the pages.</summary>
    private bool Fits(Want want) =>
        _pictures.TryGetValue(want.Image, out var p) && (p.Broken || (p.Resolved && p.InAtlas != want.Repeat && TextureCache.Close(p.Scale, want.Scale)));

    private readonly record struct Want(string Image, string FullPath, float Scale, bool Repeat, float Area);

    /// <param name="Packed">The pixels of an opaque image that gets a texture of its own, compressed, or null.</param>
    /// <param name="Uniform">An image that gets a texture of its own is one colour throughout.</param>
    private readonly record struct Rastered(string FullPath, float Scale, RasterImage? Image, PackedPixels? Packed, bool Uniform, string? Error);

    /// <summary>Every image the objects show, each at the largest scale it is drawn at, largest first.</summary>
    private List<Want> Wanted(IReadOnlyList<SceneObject>[] lists, float pixelsPerUnit)
    {
        var details = new Dictionary<string, (float Detail, bool Repeat)>(StringComparer.Ordinal);
        void Need(string image, float detail, bool repeat)
        {
            details.TryGetValue(image, out var had);
            details[image] = (MathF.Max(had.Detail, Detail(detail)), had.Repeat | repeat);
        }
        foreach (var objects in lists)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Destroyed) continue;
                var scale = o.WorldScale;
                if (o.Sprite is { Image.Length: > 0 } sprite)
                {
                    Need(sprite.Image, sprite.Size is { } size
                        // A sprite stretched to an explicit size (a growing bar) needs its height's detail, not its width's.
                        ? MathF.Abs(scale.Y) * size.Y / MathF.Max(sprite.NaturalSize.Y, 1e-4f)
                        : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), sprite.Material is not null);
                }
                if (o.Particles is { Settings.Texture.Length: > 0 } particles)
                {
                    var s = particles.Settings;
                    Need(s.Texture, ParticleDetail(WorldSizeOf(s.Texture), s), false);
                }
            }
        }

        var wants = new List<Want>(details.Count);
        foreach (var (image, (detail, repeat)) in details)
        {
            var size = WorldSizeOf(image);
            float scale = pixelsPerUnit * detail;
            wants.Add(new Want(image, FullPathOf(image), scale, repeat, size.X * size.Y * scale * scale));
        }
        // Largest first, so the big pictures start first on the worker threads; then by name, so the pages come out the same every run.
        wants.Sort(static (a, b) => a.Area != b.Area ? b.Area.CompareTo(a.Area) : string.CompareOrdinal(a.Image, b.Image));
        return wants;
    }

    /// <summary>Rasters of <paramref name="wants"/>, in order: those prepared ahead at a close enough scale, the rest made now in parallel.</summary>
    private Rastered[] Rasterized(List<Want> wants)
    {
        var result = new Rastered[wants.Count];
        var missing = new List<int>();
        var prepared = _prepared?.Result;
        _prepared = null;
        for (int i = 0; i < wants.Count; i++)
        {
            int hit = prepared?.FindIndex(r => r.FullPath == wants[i].FullPath && TextureCache.Close(r.Scale, wants[i].Scale)) ?? -1;
            if (hit >= 0)
            {
                result[i] = prepared![hit];
                prepared.RemoveAt(hit);
            }
            else missing.Add(i);
        }
        if (prepared is not null) foreach (var r in prepared) Drop(r);

        var made = RasterizeAll(missing.ConvertAll(i => wants[i]));
        for (int m = 0; m < missing.Count; m++) result[missing[m]] = made[m];
        return result;
    }

    private static List<Rastered> RasterizeAll(List<Want> wants)
    {
        var made = new Rastered[wants.Count];
        Parallel.For(0, wants.Count, i =>
        {
            var want = wants[i];
            try
            {
                var image = SvgRasterizer.Rasterize(want.FullPath, want.Scale);
                // Packed here, on the worker, so a full-view picture can give its texture back later.
                bool own = TextureAtlas.OwnPage((image.Width, image.Height)), uniform = own && Uniform(image);
                var packed = own && !uniform && image.Opaque ? PackedPixels.Pack(image) : null;
                made[i] = new Rastered(want.FullPath, want.Scale, image, packed, uniform, null);
            }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
            {
                made[i] = new Rastered(want.FullPath, want.Scale, null, null, false, e.Message);
            }
        });
        return [.. made];
    }

    private void LoadLoose(Picture picture, float pixelsPerUnit, bool repeat)
    {
        picture.Resolved = true;
        if (picture.Broken) return;
        try
        {
            var svg = _loose.Get(picture.FullPath, pixelsPerUnit);
            picture.Texture = svg.Texture;
            picture.Source = new Rectangle(0f, 0f, svg.Texture.Width, svg.Texture.Height);
            picture.Visible = Visible.Whole;
            picture.WorldSize = svg.WorldSize;
            picture.Opaque = svg.Opaque;
            picture.Scale = pixelsPerUnit;
            Raylib.SetTextureWrap(svg.Texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            Broken(picture, e.Message);
        }
    }

    private static void Broken(Picture picture, string? why)
    {
        // The scene checks found the file; should it still not draw, the game goes on without it.
        if (picture.Broken) return;
        picture.Broken = true;
        Console.Error.WriteLine($"car-workshop: {why}; it is not drawn");
    }

    private static float ParticleDetail(Vector2 worldSize, ParticleSettings s)
    {
        // A particle's size is the longer side of its image, given in world units.
        float longest = MathF.Max(worldSize.X, worldSize.Y);
        return longest > 0f ? MathF.Max(s.StartSize.X, s.StartSize.Y) * MathF.Max(1f, s.EndSize) / longest : 1f;
    }

    private static float Detail(float scale) => scale < 0.05f ? 1f : Math.Clamp(scale, MinDetail, MaxDetail);

    private string FullPathOf(string image) => Path.Combine(_contentRoot, image);

    private Picture PictureOf(string image)
    {
        if (_pictures.TryGetValue(image, out var picture)) return picture;
        picture = new Picture(FullPathOf(image)) { WorldSize = WorldSizeOf(image) };
        _pictures.Add(image, picture);
        return picture;
    }

    private Vector2 WorldSizeOf(string image)
    {
        if (_pictures.TryGetValue(image, out var known) && known.WorldSize != Vector2.Zero) return known.WorldSize;
        try
        {
            return SvgSize.Read(FullPathOf(image));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // Rasterising reports the fault.
            return Vector2.One;
        }
    }
}
