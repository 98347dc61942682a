using SkiaSharp;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A linear or radial gradient as the file defines it; it becomes a shader for each shape that uses it.</summary>
internal sealed class SvgGradient(bool radial)
{
    private readonly List<(float Offset, SKColor Color, float Opacity)> _stops = [];

    public bool Radial { get; } = radial;

    /// <summary>Coordinates are in the user space of the shape, not fractions of its bounds.</summary>
    public bool UserSpace { get; set; }

    public SKMatrix Transform { get; set; } = SKMatrix.Identity;

    public SKShaderTileMode Spread { get; set; } = SKShaderTileMode.Clamp;

    // Linear: the vector from (X1, Y1) to (X2, Y2). Radial: centre (Cx, Cy), radius R, focus (Fx, Fy).
    public float X1 { get; set; }

    public float Y1 { get; set; }

    public float X2 { get; set; } = 1f;

    public float Y2 { get; set; }

    public float Cx { get; set; } = 0.5f;

    public float Cy { get; set; } = 0.5f;

    public float R { get; set; } = 0.5f;

    public float? Fx { get; set; }

    public float? Fy { get; set; }

    public void AddStop(float offset, SKColor color, float opacity)
    {
        // Offsets outside 0..1 are clamped and never go back, so the colours stay in file order.
        offset = Math.Clamp(offset, 0f, 1f);
        if (_stops.Count > 0) offset = MathF.Max(offset, _stops[^1].Offset);
        _stops.Add((offset, color, opacity));
    }

    /// <summary>
    /// Sets <paramref name="paint"/> to this gradient over a shape of bounds <paramref name="bounds"/>, faded by <paramref name="opacity"/>.
    /// Returns false where nothing is painted: no stops, or fractions of an empty box.
    /// </summary>
    public bool Apply(SKPaint paint, SKRect bounds, float opacity)
    {
        if (_stops.Count == 0) return false;
        if (_stops.Count == 1)
        {
            paint.Color = SvgParser.WithOpacity(_stops[0].Color, _stops[0].Opacity * opacity);
            return true;
        }

        var local = SKMatrix.Identity;
        if (!UserSpace)
        {
            if (!(bounds.Width > 0f && bounds.Height > 0f)) return false;
            local = new SKMatrix(bounds.Width, 0f, bounds.Left, 0f, bounds.Height, bounds.Top, 0f, 0f, 1f);
        }
        local = local.PreConcat(Transform);

        var colors = new SKColor[_stops.Count];
        var offsets = new float[_stops.Count];
        for (int i = 0; i < _stops.Count; i++)
        {
            colors[i] = SvgParser.WithOpacity(_stops[i].Color, _stops[i].Opacity * opacity);
            offsets[i] = _stops[i].Offset;
        }

        paint.Color = SKColors.Black;
        if (!Radial)
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(X1, Y1), new SKPoint(X2, Y2), colors, offsets, Spread, local);
        }
        else
        {
            var centre = new SKPoint(Cx, Cy);
            var focus = new SKPoint(Fx ?? Cx, Fy ?? Cy);
            paint.Shader = focus == centre
                ? SKShader.CreateRadialGradient(centre, R, colors, offsets, Spread, local)
                : SKShader.CreateTwoPointConicalGradient(focus, 0f, centre, R, colors, offsets, Spread, local);
        }
        return true;
    }
}
