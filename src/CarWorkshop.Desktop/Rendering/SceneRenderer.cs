using System.Numerics;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>What the window draws among the scene's pictures, at the scene's <see cref="Camera.BannerOrder"/>: the advert banner.</summary>
public interface IBannerLayer
{
    /// <summary>Draws in window pixels, outside the view's scissor.</summary>
    void DrawBanner(Vector2 screen);
}

/// <summary>
/// Draws the engine's scene into the window, back to front as the engine's draw list orders it: the camera's
/// view letterboxed into the window, sprites from the scene's atlas at their object's transform, texts, particles.
/// </summary>
/// <remarks>
/// The scene's pictures are placed once per scene load and again when the window's pixel scale changes (see
/// <see cref="ArtPages"/>); frames in between only look them up, so steady frames allocate nothing. A frame starts at
/// the topmost opaque sprite that covers the whole view, since nothing beneath it shows, and a covering sprite at
/// the bottom that stands still is copied rather than drawn (see <see cref="Backdrop"/>). Needs an open window.
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    private readonly DrawList _list = new();
    private readonly FontSource _fonts;
    private readonly ArtPages _art;
    private readonly Backdrop _backdrop;
    private readonly BackdropLayer[] _layers = new BackdropLayer[BackdropPlan.Most];
    private readonly int[] _layerItems = new int[BackdropPlan.Most];
    private readonly OutlinedTexts _outlined = new();
    private readonly Dictionary<TextDisplay, TextMeasure> _measures = new();
    private int _resolvedScenes = -1;
    private float _resolvedPixelsPerUnit;

    // The button under the pointer swells a little, and sinks while pressed, so a player sees it will react.
    private const float HoverScale = 1.05f, PressedScale = 0.94f;

    // The view of the current frame: screen point of the camera centre and pixels per world unit.
    private float _centreX, _centreY, _cameraX, _cameraY, _ppu;

    public SceneRenderer(ArtPages art, FontSource fonts)
    {
        _art = art;
        _fonts = fonts;
        _backdrop = new Backdrop();
    }

    /// <summary>The draw list of the last frame, for checks.</summary>
    public DrawList DrawList => _list;

    /// <summary>Draws the scene into a window of <paramref name="screen"/> pixels; call between BeginDrawing and EndDrawing.</summary>
    /// <param name="banner">Drawn at the scene's banner order, or over the whole scene when it has none.</param>
    public void Draw(Engine engine, Vector2 screen, IBannerLayer? banner = null)
    {
        var camera = engine.Camera;
        var view = camera.ViewportFor(screen);
        bool newScene = engine.ScenesLoaded != _resolvedScenes;
        if (newScene || MathF.Abs(view.PixelsPerUnit / _resolvedPixelsPerUnit - 1f) > 0.001f)
            Resolve(engine, view.PixelsPerUnit, newScene);
        _art.Sweep(engine.Scene.AllObjects, engine.KeptAliveObjects, engine.Deactivations);

        _ppu = view.PixelsPerUnit;
        _centreX = view.X + view.Width * 0.5f;
        _centreY = view.Y + view.Height * 0.5f;
        _cameraX = camera.Center.X;
        _cameraY = camera.Center.Y;

        int left = (int)MathF.Round(view.X), top = (int)MathF.Round(view.Y);
        int width = (int)MathF.Round(view.X + view.Width) - left, height = (int)MathF.Round(view.Y + view.Height) - top;
        // The letterbox bars take the scene's background colour, so a window of any shape looks finished.
        var clear = ToColor(camera.Background);

        _list.Build(engine);
        var items = _list.Items;
        int from = TopmostCover(items, left, top, width, height);
        var bottom = default(SpriteQuad);
        bool covered = from < items.Length && items[from].Kind == DrawKind.Sprite && Quad(items[from].Object, out bottom) && bottom.Covers(left, top, width, height);
        // An opaque sprite over the whole view writes every pixel of it; clearing beneath would be a wasted pass over
        // the window, a large part of a frame on a software renderer. Only the bars are painted then.
        if (covered && bottom.Opaque) PaintBars(clear, left, top, width, height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        else Raylib.ClearBackground(clear);
        int bannerAt = banner is null ? -1 : BannerAt(items, from, covered, camera.BannerOrder);
        // Whatever reaches past the view stays out of the bars.
        Raylib.BeginScissorMode(left, top, width, height);
        if (covered) from = Backdrop(items, from, bannerAt, bottom, clear, left, top, width, height);
        for (int i = from; i < items.Length; i++)
        {
            if (i == bannerAt)
            {
                // The banner lies along the window's edge, bars included.
                Raylib.EndScissorMode();
                banner!.DrawBanner(screen);
                Raylib.BeginScissorMode(left, top, width, height);
            }
            var o = items[i].Object;
            switch (items[i].Kind)
            {
                case DrawKind.Sprite: if (Quad(o, out var quad)) quad.Draw(); break;
                case DrawKind.Text: DrawText(o); break;
                case DrawKind.Particles: DrawParticles(o); break;
            }
        }

        Raylib.EndScissorMode();
        if (bannerAt == items.Length) banner!.DrawBanner(screen);
    }

    /// <summary>Puts the backdrop's copy of the sprites from <paramref name="from"/> (<paramref name="bottom"/>, covering the view) up into the frame; the index of the first item left to draw.</summary>
    private int Backdrop(ReadOnlySpan<DrawItem> items, int from, int bannerAt, in SpriteQuad bottom, Color clear, int left, int top, int width, int height)
    {
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        var layers = _layers.AsSpan();
        layers[0] = new BackdropLayer(bottom, Picture(items[from].Object.Sprite!.Image)!, clear, left, top, width, height, screenWidth, screenHeight);
        int n = 1;
        // Sprites only, up to the banner: a text or a particle ends the run, and what comes after it is drawn over it.
        for (int i = from + 1; i < items.Length && i != bannerAt && n < layers.Length && items[i].Kind == DrawKind.Sprite; i++)
        {
            var o = items[i].Object;
            if (!Quad(o, out var quad)) continue;
            _layerItems[n] = i;
            layers[n++] = new BackdropLayer(quad, Picture(o.Sprite!.Image)!, clear, left, top, width, height, screenWidth, screenHeight);
        }
        int taken = _backdrop.Draw(layers[..n]);
        return taken == 0 ? from : taken == 1 ? from + 1 : _layerItems[taken - 1] + 1;
    }

    /// <summary>Where the banner goes among the frame's items: before the first one at <paramref name="order"/> or above, after
    /// them all without an order, and nowhere (-1) when a picture at or above it covers the whole view.</summary>
    /// <param name="start">The first item drawn; with <paramref name="covered"/>, the picture covering the view.</param>
    public static int BannerAt(ReadOnlySpan<DrawItem> items, int start, bool covered, int? order)
    {
        if (order is not { } at) return items.Length;
        if (covered && items[start].Order >= at) return -1;
        for (int i = covered ? start + 1 : start; i < items.Length; i++)
            if (items[i].Order >= at) return i;
        return items.Length;
    }

    public void Dispose()
    {
        _art.Dispose();
        _backdrop.Dispose();
        _outlined.Dispose();
    }

    /// <summary>The parts of a <paramref name="screenWidth"/> by <paramref name="screenHeight"/> window outside the view: the letterbox bars, none when the view fills the window.</summary>
    public static int Bars(int left, int top, int width, int height, int screenWidth, int screenHeight, Span<Rectangle> bars)
    {
        int n = 0, bottom = top + height, right = left + width;
        if (top > 0) bars[n++] = new Rectangle(0, 0, screenWidth, top);
        if (bottom < screenHeight) bars[n++] = new Rectangle(0, bottom, screenWidth, screenHeight - bottom);
        if (left > 0) bars[n++] = new Rectangle(0, top, left, height);
        if (right < screenWidth) bars[n++] = new Rectangle(right, top, screenWidth - right, height);
        return n;
    }

    private static void PaintBars(Color clear, int left, int top, int width, int height, int screenWidth, int screenHeight)
    {
        Span<Rectangle> bars = stackalloc Rectangle[4];
        // Opaque, as a clear writes the colour whatever its alpha.
        clear.A = 255;
        for (int i = Bars(left, top, width, height, screenWidth, screenHeight, bars) - 1; i >= 0; i--) Raylib.DrawRectangleRec(bars[i], clear);
    }

    /// <summary>The index of the topmost sprite that hides the whole view, or 0 when none does.</summary>
    private int TopmostCover(ReadOnlySpan<DrawItem> items, int left, int top, int width, int height)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            if (items[i].Kind != DrawKind.Sprite) continue;
            var o = items[i].Object;
            if (Picture(o.Sprite!.Image) is not { Opaque: true }) continue;
            if (Quad(o, out var quad) && quad.Opaque && quad.Covers(left, top, width, height)) return i;
        }
        return 0;
    }

    /// <summary>Raylib's colour of an engine colour.</summary>
    public static Color ToColor(Rgba c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private Vector2 ToScreen(float x, float y) => new(_centreX + (x - _cameraX) * _ppu, _centreY - (y - _cameraY) * _ppu);

    /// <summary>Where and how the object's sprite lands on the screen; false when it draws nothing.</summary>
    private bool Quad(SceneObject o, out SpriteQuad quad)
    {
        quad = default;
        var sprite = o.Sprite!;
        if (Picture(sprite.Image) is not { } picture) return false;
        var scale = o.WorldScale;
        var size = sprite.DrawSize;
        var buttonLook = o.Button?.Look ?? ButtonLook.Normal;
        float look = buttonLook switch { ButtonLook.Hover => HoverScale, ButtonLook.Pressed => PressedScale, _ => 1f };
        float w = size.X * MathF.Abs(scale.X) * _ppu * look, h = size.Y * MathF.Abs(scale.Y) * _ppu * look;
        if (w < 0.01f || h < 0.01f) return false;

        var source = picture.Source;
        if (sprite.Material is { } material)
        {
            // The texture repeats, so shifting the source window scrolls it; v runs up in the material, down in the texture.
            var offset = material.MainTextureOffset;
            source.X += offset.X * source.Width;
            source.Y -= offset.Y * source.Height;
        }
        var pivot = sprite.Pivot;
        if (scale.X < 0f) { source.Width = -source.Width; pivot.X = 1f - pivot.X; }
        if (scale.Y < 0f) { source.Height = -source.Height; pivot.Y = 1f - pivot.Y; }

        var p = o.Position;
        var at = ToScreen(p.X, p.Y);
        quad.Texture = picture.Texture;
        quad.Source = source;
        quad.Dest = new Rectangle(at.X, at.Y, w, h);
        // The pivot counts from the bottom-left corner; the screen's y runs down.
        quad.Origin = new Vector2(pivot.X * w, (1f - pivot.Y) * h);
        picture.Visible.Cut(ref quad.Dest, ref quad.Origin, scale.X < 0f, scale.Y < 0f);
        quad.Rotation = -o.WorldAngle;
        quad.Tint = ToColor(Engine.DrawColor(o));
        quad.Opaque = picture.Opaque && quad.Tint.A == 255;
        return true;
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

        var color = ToColor(text.Color);
        if (text.Outline.A > 0f)
        {
            var outline = ToColor(text.Outline);
            float d = MathF.Max(1f, MathF.Round(height * 0.07f));
            if (angle == 0f)
            {
                _outlined.Draw(text, new TextLook(text.Value, font, height, spacing, size, d, color, outline), at);
                return;
            }
            var directions = OutlinedTexts.Directions;
            for (int i = 0; i < directions.Length; i++)
                Raylib.DrawTextPro(font, text.Value, at + directions[i] * d, origin, angle, height, spacing, outline);
        }
        Raylib.DrawTextPro(font, text.Value, at, origin, angle, height, spacing, color);
    }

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
        if (Picture(system.Settings.Texture) is not { } picture) return;
        // A particle's size is the longer side of its image.
        float longest = MathF.Max(picture.WorldSize.X, picture.WorldSize.Y);
        float fx = picture.WorldSize.X / longest * _ppu, fy = picture.WorldSize.Y / longest * _ppu;
        bool additive = system.Settings.Additive;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (ref readonly var p in system.Live)
        {
            float size = system.SizeAt(p);
            float w = size * fx, h = size * fy;
            if (w < 0.01f || h < 0.01f) continue;
            var at = ToScreen(p.Position.X, p.Position.Y);
            var dest = new Rectangle(at.X, at.Y, w, h);
            var origin = new Vector2(w * 0.5f, h * 0.5f);
            picture.Visible.Cut(ref dest, ref origin, false, false);
            Raylib.DrawTexturePro(picture.Texture, picture.Source, dest, origin, -p.Angle, ToColor(system.ColorAt(p)));
        }
        if (additive) Raylib.EndBlendMode();
    }

    private Picture? Picture(string image) => _art.Get(image);

    private void Resolve(Engine engine, float pixelsPerUnit, bool newScene)
    {
        if (newScene)
        {
            _measures.Clear();
            _outlined.Clear();
            _fonts.LetGoOfSizes();
        }
        _art.Resolve([engine.Scene.AllObjects, engine.KeptAliveObjects], engine.Scene.Name, pixelsPerUnit, newScene);
        _backdrop.Forget();
        _resolvedScenes = engine.ScenesLoaded;
        _resolvedPixelsPerUnit = pixelsPerUnit;
    }

    private readonly record struct TextMeasure(string Value, float Height, Vector2 Size);
}
