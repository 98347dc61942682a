using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>Where a stage's parts get the hint arrow, which counter they advance and which stage operation each count calls. Each stage
/// owns its table; <see cref="PlacementHandler"/> only reads it.</summary>
public sealed class PlacementTable(string controller, PlacementTable.Counter counter, (string Part, float X, float Y)[] arrows, string[] operations)
{
    public enum Counter { d, d1, d2 }

    /// <summary>Scene object and component name of the stage controller.</summary>
    public string Controller { get; } = controller;
    public Counter Advances { get; } = counter;
    /// <summary>Arrow points, tested in this order.</summary>
    public (string Part, float X, float Y)[] Arrows { get; } = arrows;
    /// <summary>Operation for count i + 1.</summary>
    public string[] Operations { get; } = operations;

    public int FindArrow(string part)
    {
        for (int i = 0; i < Arrows.Length; i++)
            if (Arrows[i].Part == part) return i;
        return -1;
    }

    public ref int CounterOf(GameManager state)
    {
        switch (Advances)
        {
            case Counter.d: return ref state.d;
            case Counter.d1: return ref state.d1;
            case Counter.d2: return ref state.d2;
            default: throw new InvalidOperationException($"no placement counter {Advances}");
        }
    }
}
