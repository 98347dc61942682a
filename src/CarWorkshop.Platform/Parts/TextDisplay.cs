namespace CarWorkshop.Platform.Parts;

public enum TextAlign { Center, Left, Right }

/// <summary>A line of text drawn at its object's position.</summary>
public sealed class TextDisplay
{
    public string Value { get; set; } = "";
    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float Size { get; set; } = 0.5f;
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Outline colour; alpha 0 draws none.</summary>
    public Rgba Outline { get; set; } = new(0f, 0f, 0f, 0f);
    public int Order { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
}
