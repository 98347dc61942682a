using System.Numerics;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>Where a dragged tool or card ends its drag in one stage: the boxes, which weld spot each waits for, where the hint arrow
/// points while the object is held, and the stage operation each box calls. Each stage owns its table; <see cref="Drag"/> only reads it.</summary>
/// <param name="Controller">Scene object and component name of the stage controller whose operations the boxes call.</param>
public sealed record ReachTable(string Controller, ReachTable.Box[] Boxes)
{
    /// <summary>A box open while weld spot flag <paramref name="Flag"/> is up (0: always open), its exclusive ranges, the stage operation
    /// called on reaching it, and the hint arrow's point while the object is held with this box open (null: the arrow stays as it is).</summary>
    public readonly record struct Box(int Flag, float MinX, float MaxX, float MinY, float MaxY, string Operation, Vector2? Arrow = null)
    {
        public bool IsOpen(GameManager state) => Flag == 0 || WeldSpot.Flag(state, Flag);

        /// <summary>Strictly inside, compared in this order; a coordinate that is not a number is never inside.</summary>
        public bool Contains(Vector3 at) => at.X > MinX && at.Y > MinY && at.X < MaxX && at.Y < MaxY;
    }

    /// <summary>The centre and half size of the first open box, for whoever plays (the autoplayer); false when none is open.</summary>
    public bool OpenBox(GameManager state, out Vector2 centre, out Vector2 halfSize)
    {
        foreach (var b in Boxes)
        {
            if (!b.IsOpen(state)) continue;
            centre = new Vector2((b.MinX + b.MaxX) * 0.5f, (b.MinY + b.MaxY) * 0.5f);
            halfSize = new Vector2((b.MaxX - b.MinX) * 0.5f, (b.MaxY - b.MinY) * 0.5f);
            return true;
        }
        centre = halfSize = default;
        return false;
    }
}

/// <summary>The weld spot flags 1 to 5 of the game state, by number.</summary>
public static class WeldSpot
{
    public static ref bool Flag(GameManager state, int k)
    {
        switch (k)
        {
            case 1: return ref state.w1;
            case 2: return ref state.w2;
            case 3: return ref state.w3;
            case 4: return ref state.w4;
            case 5: return ref state.w5;
            default: throw new ArgumentOutOfRangeException(nameof(k), k, "weld spots go from 1 to 5");
        }
    }
}
