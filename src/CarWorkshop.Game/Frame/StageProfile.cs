/*
 * Holds the fixed settings that StageController reads through its Profile property to run a
 * stage's loading bar, opening move and hand-over to the next scene. The opening move runs either
 * at scene start or when the bar is full, so a profile should choose one of the two.
 */
using System.Numerics;

namespace CarWorkshop.Game.Frame;

/// <summary>How one stage's frame differs from the others.</summary>
public sealed record StageProfile(
    string Scene,
    bool LoadingBar,
    bool LandscapeEveryFrame,
    string? StartLog,
    bool OpeningAtSceneStart,
    string OpeningObject,
    Vector2 OpeningTarget,
    string? OpeningStep,
    bool Interstitial,
    string NextScene)
{
    public static readonly StageProfile Body = new(SceneCatalog.Body, LoadingBar: true, LandscapeEveryFrame: true, StartLog: null,
        OpeningAtSceneStart: false, "engine", new(-0.81f, -2.7f), "engineDistanceFarmula", Interstitial: true, SceneCatalog.Trim);

    /// <summary>
    /// With no loading bar, Update returns before its opening call, so only OpeningAtSceneStart
    /// gets this stage moving.
    /// </summary>
    public static readonly StageProfile Trim = new(SceneCatalog.Trim, LoadingBar: false, LandscapeEveryFrame: true, StartLog: null,
        OpeningAtSceneStart: true, "mirror1", new(-0.07f, -2.7f), "Mirror1DistanceFarmula", Interstitial: false, SceneCatalog.Lights);

    public static readonly StageProfile Lights = new(SceneCatalog.Lights, LoadingBar: true, LandscapeEveryFrame: true, StartLog: null,
        OpeningAtSceneStart: false, "s", new(-0.07f, -2.7f), "SDistanceFarmula", Interstitial: true, SceneCatalog.CashMachine);

    /// <summary>
    /// The null step ends the chain after the opening move; scene6 goes on from the keypad press.
    /// </summary>
    public static readonly StageProfile CashMachine = new(SceneCatalog.CashMachine, LoadingBar: true, LandscapeEveryFrame: false, StartLog: "66",
        OpeningAtSceneStart: false, "s", new(-0.07f, -2.7f), OpeningStep: null, Interstitial: true, SceneCatalog.Final);
}
