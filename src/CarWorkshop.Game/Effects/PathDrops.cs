using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Lets its object's particles fall only while the object moves along a path: the glue nozzle drips on its joint, not on its way in from the tray.</summary>
public sealed class PathDrops : Component
{
    protected override string? Lacks() => Object.Particles is null ? "a particle system" : null;

    protected override void Update()
    {
        var drops = Object.Particles!;
        bool moving = Engine.Tweens.IsTweening(Object, TweenKind.MoveAlongPath);
        if (moving && !drops.Emitting) drops.Play();
        else if (!moving && drops.Emitting) drops.Stop();
    }
}
