using CarWorkshop.Game.Dragging;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Stages;

/// <summary>The lights stage, the car seen from behind: the rear bumper and its weld, then the high brake light and the two tail lights, each glued in for a fixed 5 s.</summary>
/// <remarks>Its scene is Scenes/scene4.json; its parts carry <see cref="distance_formula2"/>, the torch a <see cref="Drag"/> with <see cref="Torch"/>.</remarks>
public sealed class scene4 : StageController
{
    private const float PickX = -0.07f, PickY = -2.7f;
    private const float PartPulse = 1.2f, BrakeLightPulse = 1.1f, PulseLeg = 0.4f;
    private const float BringInSeconds = 1f, ApproachSeconds = 0.5f, GlueSeconds = 5f;

    /// <summary>Where each part held gets the hint arrow, and the step each placement count calls: the fourth is the last glue pass.</summary>
    public static readonly PlacementTable Placements = new(nameof(scene4), PlacementTable.Counter.d2,
    [
        ("s", -0.36f, -1.08f), ("m4", -0.26f, 1.3f), ("lightl", 1.43f, 0.57f), ("lightr", -1.95f, 0.46f),
    ],
    [nameof(nextStep), nameof(nextStep3), nameof(nextStep4), nameof(nextStep5)]);

    /// <summary>The torch's one box, weld spot 5 on the rear bumper: where the torch reaches it, the weld step, the arrow's point.</summary>
    public static readonly ReachTable Torch = new(nameof(scene4),
    [
        new(5, -2.44f, 2.27f, -2.33f, -1f, nameof(welderstep7), new(1.45f, -1.12f)),
    ]);

    /// <summary>The frame: a loading bar, then the rear bumper comes in; the cash machine follows.</summary>
    private static readonly StageProfile Framing = new(SceneCatalog.Lights, LoadingBar: true, LandscapeEveryFrame: true, StartLog: null,
        OpeningAtSceneStart: false, "s", new(-0.07f, -2.7f), nameof(SDistanceFarmula), Interstitial: true, SceneCatalog.CashMachine);

    protected override StageProfile Profile => Framing;

    // The rear bumper (brought in by the frame's opening), then the weld at spot 5.
    public void SDistanceFarmula() => Offer<distance_formula2>("s", PartPulse, PulseLeg);
    public void nextStep()
    {
        Engine.Log.Write("hello welder");
        ToolIn(PickX, PickY, nameof(WelderDrag));
    }
    public void WelderDrag() => OfferTool<Drag>(ref State.w5).Reaches = Torch;
    public void welderstep7() => WeldAt(1.54f, -1.85f, nameof(welderpart47), nameof(welderpart4stop7));
    public void welderpart47() => Burst();
    public void welderpart4stop7() => ToolAway(nameof(m4move));

    // The high brake light, then the first glue pass.
    public void m4move() => Move("m4", PickX, PickY, BringInSeconds, nameof(M4DistanceFarmula));
    public void M4DistanceFarmula() => Offer<distance_formula2>("m4", BrakeLightPulse, PulseLeg);
    public void nextStep3() => GlueApproach("glue", 1.6102f, 0.3356f, nameof(l3aa));
    public void l3aa() => GluePathTimed("glue", "path11", GlueSeconds, nameof(gbahir5));
    public void gbahir5() => GlueExit("glue", nameof(llightt));

    // The tail light on the right, then the second glue pass.
    public void llightt() => Move("lightl", PickX, PickY, BringInSeconds, nameof(lightLDistanceFarmula));
    public void lightLDistanceFarmula() => Offer<distance_formula2>("lightl", PartPulse, PulseLeg);
    public void nextStep4() => GlueApproach("hello lightl", 1.8976f, 0.1653f, nameof(l3a));
    public void l3a() => GluePathTimed("glue", "path12", GlueSeconds, nameof(gbahir5a));
    public void gbahir5a() => GlueExit("glue", nameof(rlightt));

    // The tail light on the left, then the last glue pass; its exit starts the finale.
    public void rlightt() => Move("lightr", PickX, PickY, BringInSeconds, nameof(lightrrLDistanceFarmula));
    public void lightrrLDistanceFarmula() => Offer<distance_formula2>("lightr", PartPulse, PulseLeg);
    // Says "hello lightl" too, as the other tail light's pass does.
    public void nextStep5() => GlueApproach("hello lightl", -1.403f, -0.2914f, nameof(l5a));
    public void l5a() => GluePathTimed("glue", "path13", GlueSeconds, nameof(gbahir5a5));
    public void gbahir5a5() => GlueExit("glue", nameof(lastStep));

    /// <summary>Glue approach: a progress line, then the nozzle (local) to the start of its path.</summary>
    private void GlueApproach(string line, float x, float y, string next)
    {
        Engine.Log.Write(line);
        Move("glue", x, y, ApproachSeconds, next);
    }
}

/// <summary>The lights stage's part handler: drag a part onto its slot (<see cref="scene4.Placements"/>).</summary>
public sealed class distance_formula2 : PlacementHandler
{
    protected override PlacementTable Table => scene4.Placements;
}
