/*
 * Derives the texture offset from the engine's clock each frame instead of adding to the last one,
 * so rounding errors do not build up. Start saves the material's offset before Update first
 * overwrites it, and OnDisable puts it back.
 */
using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Scrolls the main texture of its object's shared material sideways and starts the two ambient particle effects.</summary>
public sealed class bgScrollling : Component
{
    /// <summary>Texture widths per second.</summary>
    public float speed;
    public Vector2 savedOffset;

    /// <summary>
    /// Start and Update use the sprite and material without checking them, so both must exist.
    /// </summary>
    protected override string? Lacks() => Object.Sprite?.Material is null ? "a sprite with a material" : null;

    protected override void Start()
    {
        savedOffset = Object.Sprite!.Material!.GetTextureOffset(Material.MainTexture);
        StartAmbient("collision");
        StartAmbient("partical1");
    }

    private void StartAmbient(string name)
    {
        var particles = RequireParticles(name);
        particles.RendererOrder = 50;
        particles.Play();
    }

    protected override void Update()
    {
        // Keeps only the fraction: time 12.5 at speed 0.1 gives 0.25. At speed -0.1 the remainder
        // is -0.25, which the next line lifts to 0.75.
        float x = (float)(Engine.Time.Now * speed % 1.0);
        if (x < 0f) x += 1f;
        Engine.Log.Write("X1 :", x);
        Object.Sprite!.Material!.SetTextureOffset(Material.MainTexture, new Vector2(x, 0f));
    }

    protected override void OnDisable() =>
        Object.Sprite?.Material?.SetTextureOffset(Material.MainTexture, savedOffset);
}
