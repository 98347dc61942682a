using System.Numerics;

namespace CarWorkshop.Game.Frame;

/// <summary>How one stage's frame differs from the others; each stage controller holds its own.</summary>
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
    string NextScene);
