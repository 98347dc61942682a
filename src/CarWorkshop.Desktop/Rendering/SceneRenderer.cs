using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene into the window, back to front as the engine's draw list orders it: the camera's
/// view letterboxed into the window, sprites as SVG textures at their object's transform, texts, particles.
/// </summary>
/// <remarks>
/// Textures are picked once per scene load and again when the window's pixel scale changes, each image at the
/// largest scale its users are drawn at then; the texture cache keeps them across scenes. Frames in between
/// only look textures up, so steady frames allocate nothing. Needs an open window.
/// </remarks>
public sealed class SceneRenderer
{
    private static readonly Color BarColor = new(0, 0, 0, 255);

    // Images drawn far smaller or larger than their own size still get a texture of sensible size.
    private const float MinDetail = 0.25f;
    private const float MaxDetail = 3f;

    private readonly DrawList _list = new();
    private readonly TextureCache _cache;
    private readonly FontSource _fonts;
    private readonly string _contentRoot;
    private readonly Dictionary<string, ImageEntry> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<TextDisplay, TextMeasure> _measures = new();
    private int _resolvedScenes = -1;
    private float _resolvedPixelsPerUnit;

    // The button under the pointer swells a little, and sinks while pressed, so a player sees it will react.
    private const float HoverScale = 1.05f, PressedScale = 0.94f, PressedShade = 0.82f;
    private SceneObject? _hovered;
    private bool _pressed;

    // The view of the current frame: screen point of the camera centre and pixels per world unit.
    private float _centreX, _centreY, _cameraX, _cameraY, _ppu;

    public SceneRenderer(TextureCache cache, FontSource fonts, string contentRoot)
    {
        _cache = cache;
        _fonts = fonts;
        _contentRoot = contentRoot;
    }

    /// <summary>The draw list of the last frame, for checks.</summary>
    public DrawList DrawList => _list;

    /// <summary>Draws the scene into a window of <paramref name="screen"/> pixels; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, Vector2 screen)
    {
        var camera = engine.Camera;
        var view = camera.ViewportFor(screen);
        if (engine.ScenesLoaded != _resolvedScenes || MathF.Abs(view.PixelsPerUnit / _resolvedPixelsPerUnit - 1f) > 0.001f)
            Resolve(engine, view.PixelsPerUnit);

        _ppu = view.PixelsPerUnit;
        _centreX = view.X + view.Width * 0.5f;
        _centreY = view.Y + view.Height * 0.5f;
        _cameraX = camera.Center.X;
        _cameraY = camera.Center.Y;

        int left = (int)MathF.Round(view.X), top = (int)MathF.Round(view.Y);
        int width = (int)MathF.Round(view.X + view.Width) - left, height = (int)MathF.Round(view.Y + view.Height) - top;
        // Clearing to the view's colour and painting only the bars costs a fraction of a window-sized rectangle on a software renderer.
        Raylib.ClearBackground(ToColor(camera.Background));
        DrawBars(left, top, width, height, (int)screen.X, (int)screen.Y);
        // Whatever reaches past the view stays out of the bars.
        Raylib.BeginScissorMode(left, top, width, height);

        _hovered = engine.UnderPointer() is { Button.Interactable: true } b ? b : null;
        _pressed = _hovered is not null && engine.PointerHeld == _hovered && engine.Input.IsDown;
        _list.Build(engine);
        foreach (ref readonly var item in _list.Items)
        {
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(item.Object); break;
                case DrawKind.Text: DrawText(item.Object); break;
                case DrawKind.Particles: DrawParticles(item.Object); break;
            }
        }

        Raylib.EndScissorMode();
    }

    private static void DrawBars(int left, int top, int width, int height, int screenWidth, int screenHeight)
    {
        if (left > 0) Raylib.DrawRectangle(0, 0, left, screenHeight, BarColor);
        if (left + width < screenWidth) Raylib.DrawRectangle(left + width, 0, screenWidth - left - width, screenHeight, BarColor);
        if (top > 0) Raylib.DrawRectangle(left, 0, width, top, BarColor);
        if (top + height < screenHeight) Raylib.DrawRectangle(left, top + height, width, screenHeight - top - height, BarColor);
    }

    /// <summary>Raylib's colour of an engine colour.</summary>
    public static Color ToColor(Rgba c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private Vector2 ToScreen(float x, float y) => new(_centreX + (x - _cameraX) * _ppu, _centreY - (y - _cameraY) * _ppu);

    private void DrawSprite(SceneObject o)
    {
        var sprite = o.Sprite!;
        if (Texture(sprite.Image) is not { } entry) return;
        var scale = o.WorldScale;
        var size = sprite.DrawSize;
        float look = o != _hovered ? 1f : _pressed ? PressedScale : HoverScale;
        float w = size.X * MathF.Abs(scale.X) * _ppu * look, h = size.Y * MathF.Abs(scale.Y) * _ppu * look;
        if (w < 0.01f || h < 0.01f) return;

        var texture = entry.Texture;
        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        if (sprite.Material is { } material)
        {
            // The texture repeats, so shifting the source window scrolls it; v runs up in the material, down in the texture.
            var offset = material.MainTextureOffset;
            source.X = offset.X * texture.Width;
            source.Y = -offset.Y * texture.Height;
        }
        var pivot = sprite.Pivot;
        if (scale.X < 0f) { source.Width = -source.Width; pivot.X = 1f - pivot.X; }
        if (scale.Y < 0f) { source.Height = -source.Height; pivot.Y = 1f - pivot.Y; }

        var p = o.Position;
        var at = ToScreen(p.X, p.Y);
        // The pivot counts from the bottom-left corner; the screen's y runs down.
        var origin = new Vector2(pivot.X * w, (1f - pivot.Y) * h);
        var tint = sprite.Color;
        if (o == _hovered && _pressed) tint = new Rgba(tint.R * PressedShade, tint.G * PressedShade, tint.B * PressedShade, tint.A);
        Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, w, h), origin, -o.WorldAngle, ToColor(tint));
    }

    private void DrawText(SceneObject o)
    {
        var text = o.Text!;
        float height = text.Size * MathF.Abs(o.WorldScale.Y) * _ppu;
        if (height < 1f) return;
        var font = _fonts.For(height);
        float spacing = _fonts.Spacing(height);
        var size = Measure(text, font, height, spacing);

        float anchor = text.Align switch { TextAlign.Left => 0f, TextAlign.Right => size.X, _ => size.X * 0.5f };
        var origin = new Vector2(anchor, size.Y * 0.5f);
        var p = o.Position;
        var at = ToScreen(p.X, p.Y);
        float angle = -o.WorldAngle;
        if (angle == 0f)
        {
            // Unturned text sits on whole pixels, where bilinear sampling keeps its glyphs sharp.
            at = new Vector2(MathF.Round(at.X - origin.X), MathF.Round(at.Y - origin.Y));
            origin = Vector2.Zero;
        }

        if (text.Outline.A > 0f)
        {
            var outline = ToColor(text.Outline);
            float d = MathF.Max(1f, MathF.Round(height * 0.07f));
            for (int i = 0; i < OutlineDirections.Length; i++)
                Raylib.DrawTextPro(font, text.Value, at + OutlineDirections[i] * d, origin, angle, height, spacing, outline);
        }
        Raylib.DrawTextPro(font, text.Value, at, origin, angle, height, spacing, ToColor(text.Color));
    }

    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private Vector2 Measure(TextDisplay text, Font font, float height, float spacing)
    {
        // A text is measured again only when its value or its pixel height changes.
        if (_measures.TryGetValue(text, out var m) && ReferenceEquals(m.Value, text.Value) && m.Height == height) return m.Size;
        var size = Raylib.MeasureTextEx(font, text.Value, height, spacing);
        _measures[text] = new TextMeasure(text.Value, height, size);
        return size;
    }

    private void DrawParticles(SceneObject o)
    {
        var system = o.Particles!;
        if (Texture(system.Settings.Texture) is not { } entry) return;
        var texture = entry.Texture;
        var source = new Rectangle(0f, 0f, texture.Width, texture.Height);
        // A particle's size is the longer side of its image.
        float longest = MathF.Max(entry.WorldSize.X, entry.WorldSize.Y);
        float fx = entry.WorldSize.X / longest * _ppu, fy = entry.WorldSize.Y / longest * _ppu;
        bool additive = system.Settings.Additive;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (ref readonly var p in system.Live)
        {
            float size = system.SizeAt(p);
            float w = size * fx, h = size * fy;
            if (w < 0.01f || h < 0.01f) continue;
            var at = ToScreen(p.Position.X, p.Position.Y);
            Raylib.DrawTexturePro(texture, source, new Rectangle(at.X, at.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -p.Angle, ToColor(system.ColorAt(p)));
        }
        if (additive) Raylib.EndBlendMode();
    }

    private ImageEntry? Texture(string image)
    {
        if (image.Length == 0) return null;
        if (!_images.TryGetValue(image, out var entry) || !entry.Resolved)
        {
            // Not seen when the scene loaded: pick a texture now, at the image's own size.
            entry ??= AddEntry(image);
            entry.Detail = 1f;
            Load(entry, _resolvedPixelsPerUnit > 0f ? _resolvedPixelsPerUnit : _ppu);
        }
        return entry.Broken ? null : entry;
    }

    /// <summary>Picks every image's texture for the scene at <paramref name="pixelsPerUnit"/>.</summary>
    private void Resolve(Engine engine, float pixelsPerUnit)
    {
        foreach (var entry in _images.Values)
        {
            entry.Detail = 0f;
            entry.Repeat = false;
            entry.Resolved = false;
        }
        if (engine.ScenesLoaded != _resolvedScenes) _measures.Clear();

        Collect(engine.Scene.AllObjects);
        Collect(engine.KeptAliveObjects);
        foreach (var entry in _images.Values)
            if (entry.Detail > 0f) Load(entry, pixelsPerUnit);

        _resolvedScenes = engine.ScenesLoaded;
        _resolvedPixelsPerUnit = pixelsPerUnit;
    }

    private void Collect(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Destroyed) continue;
            var scale = o.WorldScale;
            if (o.Sprite is { Image.Length: > 0 } sprite)
            {
                var entry = Entry(sprite.Image);
                float detail = sprite.Size is { } size
                    // A sprite stretched to an explicit size (a growing bar) needs its height's detail, not its width's.
                    ? MathF.Abs(scale.Y) * size.Y / MathF.Max(sprite.NaturalSize.Y, 1e-4f)
                    : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                entry.Detail = MathF.Max(entry.Detail, Detail(detail));
                entry.Repeat |= sprite.Material is not null;
            }
            if (o.Particles is { Settings.Texture.Length: > 0 } particles)
            {
                var s = particles.Settings;
                var entry = Entry(s.Texture);
                entry.Detail = MathF.Max(entry.Detail, Detail(ParticleDetail(entry, s)));
            }
        }
    }

    private static float ParticleDetail(ImageEntry entry, ParticleSettings s)
    {
        float longest = MathF.Max(entry.WorldSize.X, entry.WorldSize.Y);
        return longest > 0f ? MathF.Max(s.StartSize.X, s.StartSize.Y) * MathF.Max(1f, s.EndSize) / longest : 1f;
    }

    private static float Detail(float scale) => scale < 0.05f ? 1f : Math.Clamp(scale, MinDetail, MaxDetail);

    private ImageEntry Entry(string image) => _images.TryGetValue(image, out var e) ? e : AddEntry(image);

    private ImageEntry AddEntry(string image)
    {
        var entry = new ImageEntry(Path.Combine(_contentRoot, image));
        try
        {
            // Particle sizes are given in world units, so their detail needs the image's own size up front.
            entry.WorldSize = SvgSize.Read(entry.FullPath);
        }
        catch (Exception e) when (e is IOException or FormatException or System.Xml.XmlException or UnauthorizedAccessException)
        {
            // Loading the texture reports the fault.
        }
        _images.Add(image, entry);
        return entry;
    }

    private void Load(ImageEntry entry, float pixelsPerUnit)
    {
        entry.Resolved = true;
        if (entry.Broken) return;
        try
        {
            var svg = _cache.Get(entry.FullPath, pixelsPerUnit * entry.Detail);
            entry.Texture = svg.Texture;
            entry.WorldSize = svg.WorldSize;
            Raylib.SetTextureWrap(svg.Texture, entry.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            // The scene checks found the file; should it still not draw, the game goes on without it.
            entry.Broken = true;
            Console.Error.WriteLine($"car-workshop: {e.Message}; it is not drawn");
        }
    }

    private sealed class ImageEntry(string fullPath)
    {
        public readonly string FullPath = fullPath;
        public float Detail;
        public bool Repeat;
        public bool Resolved;
        public bool Broken;
        public Texture2D Texture;
        public Vector2 WorldSize;
    }

    private readonly record struct TextMeasure(string Value, float Height, Vector2 Size);
}
