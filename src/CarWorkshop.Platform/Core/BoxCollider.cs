using System.Numerics;

namespace CarWorkshop.Platform.Core;

/// <summary>A box in the object's local space that receives the pointer.</summary>
public sealed class BoxCollider
{
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Centre of the box relative to the object's position, before scale.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>A collider covering the object's sprite (or a unit box without one).</summary>
    public static BoxCollider FitTo(SceneObject obj)
    {
        if (obj.Sprite is not { } sprite) return new BoxCollider();
        var size = sprite.DrawSize;
        return new BoxCollider { Size = size, Offset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size };
    }

    /// <summary>Whether a world point lies inside the box of <paramref name="owner"/>.</summary>
    public bool Contains(SceneObject owner, Vector2 world)
    {
        var local = owner.InverseTransformPoint(new Vector3(world, 0f));
        float dx = local.X - Offset.X, dy = local.Y - Offset.Y;
        return MathF.Abs(dx) <= Size.X * 0.5f && MathF.Abs(dy) <= Size.Y * 0.5f;
    }
}
