using System.Numerics;
using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>An image drawn at its object's transform, tinted by <see cref="Color"/>, layered by <see cref="Order"/>.</summary>
public sealed class Sprite
{
    /// <summary>Path of the SVG image, relative to the content root.</summary>
    public string Image { get; set; } = "";
    /// <summary>The image's own size in world units (100 SVG pixels per unit).</summary>
    public Vector2 NaturalSize { get; set; } = Vector2.One;
    private Rgba _color = Rgba.White;

    /// <summary>Tint; the game shows and hides sprites through its alpha.</summary>
    public Rgba Color
    {
        get => _color;
        set
        {
            bool shown = value.A >= 1f && _color.A < 1f;
            _color = value;
            Owner?.Journal?.Colour(Owner, value);
            if (shown) Owner?.Cue(ShowSound, SoundCause.Show);
        }
    }

    internal SceneObject? Owner { get; set; }
    /// <summary>Drawing order; higher is drawn on top.</summary>
    public int Order { get; set; }
    /// <summary>The point of the image placed on the object's position, as fractions from the bottom-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Shared material whose texture offset scrolls the image; null for none.</summary>
    public Material? Material { get; set; }
    /// <summary>Sound asked for when the sprite becomes fully shown (its alpha reaches 1), such as a part snapping into place; empty for none.</summary>
    public string ShowSound { get; set; } = "";

    /// <summary>An object whose sprite's alpha multiplies this one's when drawn, so a caption comes and goes with the keys it explains; null for none.</summary>
    public SceneObject? ShowWith { get; set; }

    private Vector2? _size;

    /// <summary>An explicit size in world units that the image fills; null draws the natural size.</summary>
    public Vector2? Size { get => _size; set => _size = value; }

    /// <summary>Size drawn before the object's scale: the explicit size when set, else the natural one.</summary>
    public Vector2 DrawSize => _size ?? NaturalSize;
}

/// <summary>A material shared by sprites; its texture offsets scroll every sprite that uses it.</summary>
public sealed class Material(string name)
{
    public const string MainTexture = "_MainTex";

    public string Name { get; } = name;
    public Vector2 MainTextureOffset { get; set; }

    public Vector2 GetTextureOffset(string texture) => texture == MainTexture ? MainTextureOffset : Vector2.Zero;

    public void SetTextureOffset(string texture, Vector2 offset)
    {
        if (texture == MainTexture) MainTextureOffset = offset;
    }
}
