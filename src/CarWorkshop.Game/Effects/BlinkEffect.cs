using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Hides and shows its sprite at random intervals of up to a second, for ever; with calm motion no phase is shorter than a
/// sixth of a second, so it flashes at most three times a second.</summary>
public sealed class BlinkEffect : Component
{
    /// <summary>Length in seconds of the current hidden or shown phase.</summary>
    public float time;

    protected override string? Lacks() => LacksSprite();

    /// <summary>The shortest phase with calm motion on.</summary>
    public const float CalmPhase = 1f / 6f;

    protected override void Start() => StartSequence(Blink());

    private float Calmed(float phase) => Engine.PlayerSettings.CalmMotion ? MathF.Max(phase, CalmPhase) : phase;

    // One sequence that goes round for ever: the same as starting a fresh one after each shown phase, without a new iterator each time.
    private IEnumerator<Wait> Blink()
    {
        while (true)
        {
            Object.Sprite!.Color = Rgba.WhiteAlpha(0f);
            time = Calmed(Engine.Random.Value);
            yield return new Wait(time);
            Object.Sprite!.Color = Rgba.WhiteAlpha(1f);
            time = Calmed(Engine.Random.Value);
            yield return new Wait(time);
        }
    }
}
