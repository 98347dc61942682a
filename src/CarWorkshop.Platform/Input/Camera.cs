using System.Numerics;
using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Input;

/// <summary>An orthographic camera: a view of <see cref="Height"/> world units around <see cref="Center"/>, at a fixed aspect, letterboxed into any window.</summary>
public sealed class Camera
{
    public float Height { get; set; } = 10f;
    public Vector2 Center { get; set; }
    /// <summary>Width over height of the view; the window shows bars where its own aspect differs.</summary>
    public float Aspect { get; set; } = 16f / 9f;
    public Rgba Background { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);
    /// <summary>The drawing order at which the window's advert banner lies among the scene's pictures: what draws at this order
    /// or above covers it (a notice's dim sheet). Null: the banner lies over the whole scene.</summary>
    public int? BannerOrder { get; set; }
    /// <summary>Where this scene leaves room for the mute sign (its centre, in world units); null: the view's top right corner.</summary>
    public Vector2? MuteSign { get; set; }

    public float Width => Height * Aspect;

    /// <summary>The pixel rectangle of the view inside a window of the given size, and pixels per world unit.</summary>
    public Viewport ViewportFor(Vector2 screen)
    {
        float scale = MathF.Min(screen.X / Width, screen.Y / Height);
        if (!(scale > 0f)) scale = 1f;
        float w = Width * scale, h = Height * scale;
        return new Viewport((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h, scale);
    }

    /// <summary>Converts a screen point (pixels, y down, origin top-left) into a world point at the given depth.</summary>
    public Vector3 ScreenToWorld(Vector2 point, Vector2 screen, float depth = 0f)
    {
        var v = ViewportFor(screen);
        float x = Center.X + (point.X - v.X - v.Width * 0.5f) / v.PixelsPerUnit;
        float y = Center.Y - (point.Y - v.Y - v.Height * 0.5f) / v.PixelsPerUnit;
        return new Vector3(x, y, depth);
    }

    /// <summary>Converts a world point into a screen point (pixels, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var v = ViewportFor(screen);
        return new Vector2(v.X + v.Width * 0.5f + (world.X - Center.X) * v.PixelsPerUnit,
                           v.Y + v.Height * 0.5f - (world.Y - Center.Y) * v.PixelsPerUnit);
    }

    /// <summary>Whether a world point lies inside the view.</summary>
    public bool Sees(Vector2 world) =>
        MathF.Abs(world.X - Center.X) <= Width * 0.5f && MathF.Abs(world.Y - Center.Y) <= Height * 0.5f;
}

/// <summary>Where the view sits in the window: left, top, width and height in pixels, and its pixel scale.</summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height, float PixelsPerUnit);
