namespace CarWorkshop.Platform.Parts;

/// <summary>A colour as red, green, blue and alpha floats from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f, 1f);

    /// <summary>White with the given alpha: how the game shows (1), hides (0) and ghosts (0.6) sprites.</summary>
    public static Rgba WhiteAlpha(float alpha) => new(1f, 1f, 1f, alpha);
}
