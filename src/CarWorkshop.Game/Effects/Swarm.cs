using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>
/// Drifts, spins and pulses its sprite the way the bare library's benchmark loop moves its quads, so the bench scene
/// measures the engine and renderer on the same picture: a constant velocity bounced off a box round the camera's
/// centre, a constant spin, and an alpha of (140 + 115 sin 2t) / 255.
/// </summary>
public sealed class Swarm : Component
{
    /// <summary>World units per second.</summary>
    public Vector2 velocity;
    /// <summary>Degrees per second.</summary>
    public float spin;
    /// <summary>Seconds into the pulse at the start.</summary>
    public float phase;
    /// <summary>Half the box the object's position stays in, in world units.</summary>
    public Vector2 bounds = new(8.889f, 5f);

    protected override string? Lacks() => LacksSprite();

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        var o = Object;
        var p = o.LocalPosition;
        p.X += velocity.X * dt;
        p.Y += velocity.Y * dt;
        if (p.X < -bounds.X || p.X > bounds.X) { velocity.X = -velocity.X; p.X = Math.Clamp(p.X, -bounds.X, bounds.X); }
        if (p.Y < -bounds.Y || p.Y > bounds.Y) { velocity.Y = -velocity.Y; p.Y = Math.Clamp(p.Y, -bounds.Y, bounds.Y); }
        o.LocalPosition = p;
        o.LocalAngles.Z += spin * dt;
        phase += dt;
        // The bare loop's tint is a whole byte; the same byte here keeps the two pictures alike to the last bit.
        float alpha = (byte)(140f + 115f * MathF.Sin(phase * 2f)) / 255f;
        var c = o.Sprite!.Color;
        o.Sprite.Color = new Rgba(c.R, c.G, c.B, alpha);
    }
}
