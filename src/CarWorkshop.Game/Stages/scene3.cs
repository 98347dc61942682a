using CarWorkshop.Game.Dragging;
using CarWorkshop.Game.Frame;
using CarWorkshop.Game.Screens;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Stages;

/// <summary>The trim stage: five trim parts, each followed by a glue pass of the one nozzle; the finale asks now and then for a rating.</summary>
/// <remarks>Its scene is Scenes/scene3.json; its parts carry <see cref="distance_formula1"/>.</remarks>
public sealed class scene3 : StageController
{
    private const float PickX = -0.07f, PickY = -2.7f;
    private const float PulseSize = 1.1f, PulseLeg = 0.4f;
    private const float ApproachSeconds = 0.5f;

    /// <summary>The rating prompt box.</summary>
    public SceneObject? rateUsBox;
    /// <summary>The next button; the finale switches its press handling on, or leaves that to the rating prompt.</summary>
    public SceneObject? nextButton;

    /// <summary>Where each part held gets the hint arrow, and the step each placement count calls (there is no nextStep4).</summary>
    public static readonly PlacementTable Placements = new(nameof(scene3), PlacementTable.Counter.d1,
    [
        ("mirror1", -0.25f, 1.45f), ("logo", -0.25f, -0.05f), ("j", -0.25f, -0.95f), ("lightr", 1.65f, 0.15f), ("lightl", -2.16f, 0.09f),
    ],
    [nameof(nextStep), nameof(nextStep1), nameof(nextStep2), nameof(nextStep3), nameof(nextStep5)]);

    /// <summary>The frame: no loading bar, the windscreen comes in at the scene start; the lights stage follows.</summary>
    private static readonly StageProfile Framing = new(SceneCatalog.Trim, LoadingBar: false, LandscapeEveryFrame: true, StartLog: null,
        OpeningAtSceneStart: true, "mirror1", new(-0.07f, -2.7f), nameof(Mirror1DistanceFarmula), Interstitial: false, SceneCatalog.Lights);

    protected override StageProfile Profile => Framing;

    // The windscreen comes in with the opening tween; its glue pass is the only approach in scene coordinates.
    public void Mirror1DistanceFarmula() => Offer<distance_formula1>("mirror1", PulseSize, PulseLeg);
    public void nextStep() => Approach("hello", 1.2256f, 1.2991f, nameof(l1), local: false);
    public void l1() => GluePath("glue", "path6", 37f, nameof(gbahir1));
    public void gbahir1() => GlueExit("glue", nameof(logomove));

    // Badge.
    public void logomove() => Move("logo", PickX, PickY, 1f, nameof(LogoDistanceFarmula));
    public void LogoDistanceFarmula() => Offer<distance_formula1>("logo", PulseSize, PulseLeg);
    public void nextStep1() => Approach("glue", -1.49f, -0.573f, nameof(jijij));
    public void jijij() => GluePath("glue", "path7", 38f, nameof(gbahir2));
    public void gbahir2() => GlueExit("glue", nameof(jmove));

    // Bumper trim "j".
    public void jmove() => Move("j", PickX, PickY, 1f, nameof(JDistanceFarmula));
    public void JDistanceFarmula() => Offer<distance_formula1>("j", PulseSize, PulseLeg);
    public void nextStep2() => Approach("glue", -1.874f, -1.418f, nameof(jijidj));
    public void jijidj() => GluePath("glue", "path8", 36f, nameof(gbahir3));
    public void gbahir3() => GlueExit("glue", nameof(lightRightMove));

    // Right head light.
    public void lightRightMove() => Move("lightr", PickX, PickY, 1f, nameof(JDistanceFarmula11));
    public void JDistanceFarmula11() => Offer<distance_formula1>("lightr", PulseSize, PulseLeg);
    public void nextStep3() => Approach("glue", 1.9771f, -0.165f, nameof(l3));
    public void l3() => GluePath("glue", "path9", 30f, nameof(gbahir5));
    public void gbahir5() => GlueExit("glue", nameof(lightLeftMove));

    // Left head light; the fifth placement skips a number (there is no nextStep4), and its glue exit starts the finale.
    public void lightLeftMove() => Move("lightl", PickX, PickY, 1f, nameof(JDistanceFarmula112));
    public void JDistanceFarmula112() => Offer<distance_formula1>("lightl", PulseSize, PulseLeg);
    public void nextStep5() => Approach("glue", -2.307f, -0.657f, nameof(l30));
    public void l30() => GluePath("glue", "path10", 30f, nameof(gbahir50));
    public void gbahir50() => GlueExit("glue", nameof(lastStep));

    /// <summary>Glue approach: a log line, then the nozzle to the start of its path, linear.</summary>
    private void Approach(string line, float x, float y, string next, bool local = true)
    {
        Engine.Log.Write(line);
        Move("glue", x, y, ApproachSeconds, next, local);
    }

    /// <summary>The finish count is loaded after the opening has started; the stored value wins over what the last run left.</summary>
    protected override void AfterSceneStart() => RatingCheck.LoadFinishCount(Engine);

    /// <summary>After the voice line: once rated the next button reacts at once, otherwise the rating check decides.</summary>
    protected override void AfterVoiceLine() => RatingCheck.AtFinale(Engine, Box, Next);

    /// <summary>The rating check: counts the finish, then shows the prompt (odd counts, online) or lets the next button react.</summary>
    public void showRateUs() => RatingCheck.showRateUs(Engine, Box, Next);

    private SceneObject Box => rateUsBox ?? throw new MissingSceneObjectException(nameof(rateUsBox));
    private SceneObject Next => nextButton ?? throw new MissingSceneObjectException(nameof(nextButton));
}

/// <summary>The trim stage's part handler: drag a part onto its slot (<see cref="scene3.Placements"/>).</summary>
public sealed class distance_formula1 : PlacementHandler
{
    protected override PlacementTable Table => scene3.Placements;
}
