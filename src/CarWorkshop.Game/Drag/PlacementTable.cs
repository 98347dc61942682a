/*
 * Holds the fixed data that drives part placement in three stages, with the two lookups
 * PlacementHandler makes in it. On press and release the handler asks FindArrow for the part's
 * row, to aim or hide the hint arrow and to pause or resume a tween. After a snap it raises the
 * counter that CounterOf returns and invokes the operation for the new count on the controller.
 * The count lives in GameManager, so the shared tables keep no progress themselves.
 */
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Dragging;

/// <summary>Where a member's parts get the hint arrow, which counter it advances and which stage operation each count calls.</summary>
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

    /// <summary>
    /// Gives -1 for a part without a row; press and release then skip the arrow and the tween, but
    /// the part can still be placed.
    /// </summary>
    public int FindArrow(string part)
    {
        for (int i = 0; i < Arrows.Length; i++)
            if (Arrows[i].Part == part) return i;
        return -1;
    }

    /// <summary>
    /// Returned by reference so that the caller's increment lands in GameManager; a copy would
    /// leave the count unchanged.
    /// </summary>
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

    /// <summary>
    /// Operations follow the count, not the part: whichever part brings d from 2 to 3 calls
    /// RedPlace.
    /// </summary>
    public static readonly PlacementTable Body = new("scene2", Counter.d,
    [
        ("engine", -0.25f, -0.95f), ("seat", 1f, -0.35f), ("red", -3.73f, 0.38f), ("white", 4.32f, -0.0074f),
        ("fdoor", 1.18f, 0.002f), ("sdoor", -1.25f, 0.15f), ("smirror", -1.28f, 0.75f), ("fmirror", 0.5f, 0.81f),
        ("t1", -2.86f, -0.75f), ("t2", 3.27f, -0.8f), ("mirror1", -0.25f, 1.45f),
    ],
    ["enginePlace", "SeatPlace", "RedPlace", "WhitePlace", "FdoorPlace", "SdoorPlace", "M1Place", "M2Place", "T1Place", "lastStep"]);

    public static readonly PlacementTable Trim = new("scene3", Counter.d1,
    [
        ("mirror1", -0.25f, 1.45f), ("logo", -0.25f, -0.05f), ("j", -0.25f, -0.95f), ("lightr", 1.65f, 0.15f), ("lightl", -2.16f, 0.09f),
    ],
    ["nextStep", "nextStep1", "nextStep2", "nextStep3", "nextStep5"]);

    public static readonly PlacementTable Lights = new("scene4", Counter.d2,
    [
        ("s", -0.36f, -1.08f), ("m4", -0.26f, 1.3f), ("lightl", 1.43f, 0.57f), ("lightr", -1.95f, 0.46f),
    ],
    ["nextStep", "nextStep3", "nextStep4", "nextStep5"]);
}
