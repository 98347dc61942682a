using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Moves its object along its own axes at a constant velocity, in world units.</summary>
public sealed class ScrollScript : Component
{
    public Vector2 speed = new(3f, 0f);
    public Vector2 direction = new(-1f, 0f);

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        var o = Object;
        var step = new Vector2(speed.X * direction.X, speed.Y * direction.Y) * dt;
        var (sin, cos) = MathF.SinCos(o.WorldAngle * (MathF.PI / 180f));
        o.Position += new Vector3(step.X * cos - step.Y * sin, step.X * sin + step.Y * cos, 0f);
    }
}
