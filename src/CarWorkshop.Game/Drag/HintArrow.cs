using CarWorkshop.Platform;
using CarWorkshop.Game.Effects;

namespace CarWorkshop.Game.Dragging;

/// <summary>The hint arrow "Arrow": shown and hidden only through its alpha, bobbing towards the point it marks.</summary>
public static class HintArrow
{
    public const string Name = "Arrow";

    /// <summary>Puts the arrow at (x, y, z) with a fresh down-arrow effect and shows it.</summary>
    public static void PointAt(Component caller, float x, float y, float z)
    {
        var arrow = caller.Require(Name);
        var sprite = caller.SpriteOf(arrow);
        sprite.Color = Rgba.WhiteAlpha(0f);
        caller.Engine.Tweens.stopTweens(arrow);
        arrow.RemoveComponent(arrow.GetComponent<DownArrowEffect>());
        arrow.RemoveComponent(arrow.GetComponent<LeftArrowEffect>());
        arrow.Position = new(x, y, z);
        arrow.AddComponent<DownArrowEffect>();
        sprite.Color = Rgba.WhiteAlpha(1f);
    }

    public static void Hide(Component caller) => caller.RequireSprite(Name).Color = Rgba.WhiteAlpha(0f);
}
