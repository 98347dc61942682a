using CarWorkshop.Game.Dragging;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Stages;

/// <summary>The body stage: ten parts, four welds and four glue passes, one step after another.</summary>
/// <remarks>Its scene is Scenes/scene2.json; its parts carry <see cref="distance_formula"/>, the torch a <see cref="Drag"/> with <see cref="Torch"/>.</remarks>
public sealed class scene2 : StageController
{
    /// <summary>
    /// Local coordinates, because Move defaults to local; the seat and tail light stop here, while
    /// the head light and front door pass their own numbers.
    /// </summary>
    private const float PickX = -0.81f, PickY = -2.7f;
    /// <summary>
    /// Stopping point from the rear door onwards, 0.01 lower in x and 0.06 higher in y than PickX
    /// and PickY.
    /// </summary>
    private const float LatePickX = -0.82f, LatePickY = -2.64f;
    private const float ToolPickX = -1.75f, ToolPickY = -2.71f;

    /// <summary>Where each part held gets the hint arrow (tested in this order; the stage never hands out "mirror1"), and the step
    /// each placement count calls: the tenth is the finale.</summary>
    public static readonly PlacementTable Placements = new(nameof(scene2), PlacementTable.Counter.d,
    [
        ("engine", -0.25f, -0.95f), ("seat", 1f, -0.35f), ("red", -3.73f, 0.38f), ("white", 4.32f, -0.0074f),
        ("fdoor", 1.18f, 0.002f), ("sdoor", -1.25f, 0.15f), ("smirror", -1.28f, 0.75f), ("fmirror", 0.5f, 0.81f),
        ("t1", -2.86f, -0.75f), ("t2", 3.27f, -0.8f), ("mirror1", -0.25f, 1.45f),
    ],
    [
        nameof(enginePlace), nameof(SeatPlace), nameof(RedPlace), nameof(WhitePlace), nameof(FdoorPlace), nameof(SdoorPlace),
        nameof(M1Place), nameof(M2Place), nameof(T1Place), nameof(lastStep),
    ]);

    /// <summary>The torch's boxes, one per weld spot, each open while its spot's flag is up: where the torch reaches the spot, the weld
    /// step it calls, and where the hint arrow marks the spot while the torch is held.</summary>
    /// <remarks>Each arrow points into its own box, with room for the arrow's width, so the torch held under it welds; spot 3's
    /// weld point lies left of its box, at the door's rear corner, and its arrow along the door's lower edge.</remarks>
    public static readonly ReachTable Torch = new(nameof(scene2),
    [
        new(1, 0.45f, 3.16f, -2.17f, -0.48f, nameof(welderstep1), new(1.83f, -0.83f)),
        new(2, 0.45f, 3.16f, -2.17f, -0.48f, nameof(welderstep2), new(1f, -1f)),
        new(3, 0.45f, 3.16f, -2.17f, -0.48f, nameof(welderstep4), new(0.75f, -1.21f)),
        new(4, -2.85f, 0.33f, -2.34f, -0.8f, nameof(welderstep7), new(-0.56f, -1.21f)),
    ]);

    /// <summary>The frame: a loading bar, then the engine comes in and the first hint pulse starts; the trim stage follows.</summary>
    private static readonly StageProfile Framing = new(SceneCatalog.Body, LoadingBar: true, LandscapeEveryFrame: true, StartLog: null,
        OpeningAtSceneStart: false, "engine", new(-0.81f, -2.7f), nameof(engineDistanceFarmula), Interstitial: true, SceneCatalog.Trim);

    protected override StageProfile Profile => Framing;

    // Engine, then weld at spot 1.
    public void engineDistanceFarmula() => Offer<distance_formula>("engine", 1.1f, 0.4f);
    public void enginePlace() => ToolIn(ToolPickX, ToolPickY, nameof(welderDrag1));
    public void welderDrag1() => OfferTool<Drag>(ref State.w1).Reaches = Torch;
    public void welderstep1() => WeldAt(2.07f, -1.36f, nameof(welderpart1), nameof(welderpart1stop));
    public void welderpart1() => Burst();
    public void welderpart1stop() => ToolAway(nameof(seatMove));

    // Seat, then weld at spot 2.
    public void seatMove() => Move("seat", PickX, PickY, 1f, nameof(SeatDistanceFarmula));
    public void SeatDistanceFarmula() => Offer<distance_formula>("seat", 1.1f, 0.4f);
    public void SeatPlace() => ToolIn(ToolPickX, ToolPickY, nameof(welderDrag2));
    public void welderDrag2() => OfferTool<Drag>(ref State.w2).Reaches = Torch;
    public void welderstep2() => WeldAt(1.12f, -1.7f, nameof(welderpart2), nameof(welderpart2stop));
    public void welderpart2() => Burst();
    public void welderpart2stop() => ToolAway(nameof(redMove));

    // Tail light, then the first glue pass.
    public void redMove() => Move("red", PickX, PickY, 1f, nameof(GlueDistanceFarmula));
    public void GlueDistanceFarmula() => Offer<distance_formula>("red", 1.4f, 0.4f);
    /// <summary>
    /// These are scene coordinates, so they can't be compared with the local point that GlueExit
    /// moves to.
    /// </summary>
    public void RedPlace() => MoveWithDefaults("glue", -3.356f, -0.586f, 0.8f, nameof(mud1));
    /// <summary>
    /// Speed is fixed from the current frame time: a 0.02 s frame gives 30 * 0.02 = 0.6 units per
    /// second for the whole path.
    /// </summary>
    public void mud1() => GluePath("glue", "path1", 30f, nameof(glueBahir));
    public void glueBahir() => GlueExit("glue", nameof(whiteMove));

    // Head light, then the second glue pass with the other nozzle.
    public void whiteMove() => Move("white", -1.25f, -2.72f, 0.5f, nameof(WhiteDistanceFarmula));
    public void WhiteDistanceFarmula() => Offer<distance_formula>("white", 1.4f, 0.4f);
    public void WhitePlace() => MoveWithDefaults("glue1", 3.728f, -0.68f, 0.8f, nameof(mud2));
    public void mud2() => GluePath("glue1", "path2", 30f, nameof(glueBahir1));
    public void glueBahir1() => GlueExit("glue1", nameof(door1Move));

    // Front door, then weld at spot 3.
    public void door1Move() => Move("fdoor", 0.85f, -2.65f, 1f, nameof(DoorDistanceFarmula));
    public void DoorDistanceFarmula() => Offer<distance_formula>("fdoor", 1.1f, 0.4f);
    public void FdoorPlace() => ToolIn(ToolPickX, ToolPickY, nameof(welderDrag3));
    public void welderDrag3() => OfferTool<Drag>(ref State.w3).Reaches = Torch;
    public void welderstep4() => WeldAt(-0.17f, -1.88f, nameof(welderpart4), nameof(welderpart4stop));
    public void welderpart4() => Burst();
    public void welderpart4stop() => ToolAway(nameof(hy));

    // Rear door, then weld at spot 4.
    public void hy() => Move("sdoor", LatePickX, LatePickY, 1f, nameof(oorDistanceFarmula));
    public void oorDistanceFarmula() => Offer<distance_formula>("sdoor", 1.1f, 0.4f);
    public void SdoorPlace() => ToolIn(ToolPickX, ToolPickY, nameof(welderDrag7));
    public void welderDrag7() => OfferTool<Drag>(ref State.w4).Reaches = Torch;
    public void welderstep7() => WeldAt(-0.321f, -1.86f, nameof(welderpart47), nameof(welderpart4stop7));
    public void welderpart47() => Burst();
    public void welderpart4stop7() => ToolAway(nameof(hy1));

    // Rear window, then the third glue pass.
    public void hy1() => Move("smirror", LatePickX, LatePickY, 1f, nameof(M1DistanceFarmula));
    public void M1DistanceFarmula() => Offer<distance_formula>("smirror", 1.1f, 0.7f);
    public void M1Place() => MoveWithDefaults("glue", -2.294f, -0.181f, 0.5f, nameof(mudd33));
    public void mudd33() => GluePath("glue", "path3", 35f, nameof(gbahir));
    public void gbahir() => GlueExit("glue", nameof(m2mirror));

    // Front window, then the fourth glue pass (local and linear, unlike the other three approaches).
    public void m2mirror() => Move("fmirror", LatePickX, LatePickY, 1f, nameof(M2DistanceFarmula));
    public void M2DistanceFarmula() => Offer<distance_formula>("fmirror", 1.1f, 0.7f);
    public void M2Place() => Move("glue", -0.1f, -0.277f, 0.8f, nameof(mudd33d));
    public void mudd33d() => GluePath("glue", "path4", 35f, nameof(gbahir1));
    public void gbahir1() => GlueExit("glue", nameof(t1mOve));

    // The two tyres, one after the other; the tenth placement calls the finale.
    public void t1mOve() => Move("t1", LatePickX, LatePickY, 1f, nameof(t1DistanceFarmula));
    public void t1DistanceFarmula() => Offer<distance_formula>("t1", 1.1f, 0.7f);
    /// <summary>
    /// A tyre needs no weld or glue, so placing the first brings in the second directly.
    /// </summary>
    public void T1Place() => Move("t2", LatePickX, LatePickY, 1f, nameof(t2DistanceFarmula));
    /// <summary>
    /// Names no following step, so the chain of tweens ends with this offer.
    /// </summary>
    public void t2DistanceFarmula() => Offer<distance_formula>("t2", 1.1f, 0.7f);
}

/// <summary>The body stage's part handler: drag a part onto its slot (<see cref="scene2.Placements"/>).</summary>
public sealed class distance_formula : PlacementHandler
{
    protected override PlacementTable Table => scene2.Placements;
}
