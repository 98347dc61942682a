using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Hides and shows its sprite at random intervals of up to a second, for ever.</summary>
public sealed class BlinkEffect : Component
{
    /// <summary>Length in seconds of the current hidden or shown phase.</summary>
    public float time;

    protected override string? Lacks() => LacksSprite();

    protected override void Start() => StartSequence(Blink());

    // One sequence that goes round for ever: the same as starting a fresh one after each shown phase, without a new iterator each time.
    private IEnumerator<Wait> Blink()
    {
        while (true)
        {
            Object.Sprite!.Color = Rgba.WhiteAlpha(0f);
            time = Engine.Random.Value;
            yield return new Wait(time);
            Object.Sprite!.Color = Rgba.WhiteAlpha(1f);
            time = Engine.Random.Value;
            yield return new Wait(time);
        }
    }
}
