using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>The frame around a stage's chain: loading bar and hand-over, the finale with voice line and stars, and the next button.</summary>
public abstract class StageController : StepChain
{
    public const float BarHeight = 0.37f;
    public const float BarGrowthPerSecond = 1.5f;
    public const float BarFull = 7.29f;
    public const float StarsSeconds = 3f;
    private static readonly Vector2 NextButtonTarget = new(2.77f, -2.67f);

    /// <summary>The loading screen, shown while the bar grows.</summary>
    public SceneObject? loadingscene;
    /// <summary>The loading bar, a sprite drawn at an explicit size.</summary>
    public SceneObject? bar;
    /// <summary>True while the loading bar grows.</summary>
    public bool ok;

    /// <summary>This stage's differences from the others.</summary>
    protected abstract StageProfile Profile { get; }

    protected override string? Lacks()
    {
        if (!Profile.LoadingBar) return null;
        if (loadingscene is null) return "\"loadingscene\"";
        return bar?.Sprite is null ? "\"bar\", an object with a sprite" : null;
    }

    protected override void Start()
    {
        var profile = Profile;
        if (profile.LoadingBar)
        {
            ok = true;
            loadingscene!.Active = true;
            bar!.Sprite!.Size = new Vector2(0f, BarHeight);
        }
        if (profile.StartLog is { } line) Engine.Log.Write(line);
        if (profile.OpeningAtSceneStart) Opening();
        AfterSceneStart();
    }

    protected override void Update()
    {
        var profile = Profile;
        if (profile.LandscapeEveryFrame) Engine.App.Orientation = ScreenOrientation.LandscapeLeft;
        BeforeLoadingBar();
        if (!profile.LoadingBar || !ok) return;

        var sprite = RequireSprite("bar");
        float width = sprite.DrawSize.X;
        if (width < BarFull)
        {
            // Not clamped: the last growth step may carry the bar past full.
            sprite.Size = new Vector2(width + BarGrowthPerSecond * Engine.Time.DeltaTime, BarHeight);
            return;
        }
        ok = false;
        loadingscene!.Active = false;
        Opening();
        if (profile.Interstitial) Engine.Ads.ShowInterstitial();
    }

    /// <summary>Stage-specific work at scene start, after the frame's own.</summary>
    protected virtual void AfterSceneStart() { }

    /// <summary>Stage-specific per-frame work, before the loading bar.</summary>
    protected virtual void BeforeLoadingBar() { }

    /// <summary>Stage-specific finale work, after the voice line.</summary>
    protected virtual void AfterVoiceLine() { }

    private void Opening()
    {
        var p = Profile;
        Move(p.OpeningObject, p.OpeningTarget.X, p.OpeningTarget.Y, 1f, p.OpeningStep);
    }

    /// <summary>The stage finale: the next button bounces in, a voice line plays.</summary>
    public void lastStep()
    {
        Move("next", NextButtonTarget.X, NextButtonTarget.Y, 1f, nameof(nextPart), ease: EaseCurve.easeOutBounce);
        int n = Engine.Random.Range(1, 6);
        Require(VoiceNames[n]).Audio?.Play();
        AfterVoiceLine();
    }

    private static readonly string[] VoiceNames = ["", "voice1", "voice2", "voice3", "voice4", "voice5"];

    /// <summary>Stars and their sound for three seconds once the next button has arrived; the sound plays out.</summary>
    public void nextPart() => StartSequence(Effect("stars", "pa", StarsSeconds, stopSound: false));

    /// <summary>Loads the following scene; bound to the next button.</summary>
    public void next() => Engine.LoadScene(Profile.NextScene);
}
