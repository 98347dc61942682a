using CarWorkshop.Platform;

namespace CarWorkshop.Game;

/// <summary>Hides and shows its sprite at random intervals of up to a second, for ever.</summary>
public sealed class BlinkEffect : Component
{
    /// <summary>Length in seconds of the current hidden or shown phase.</summary>
    public float time;

    protected override void Start() => StartSequence(Blink());

    private IEnumerator<Wait> Blink()
    {
        Object.Sprite!.Color = Rgba.WhiteAlpha(0f);
        time = Engine.Random.Value;
        yield return new Wait(time);
        Object.Sprite!.Color = Rgba.WhiteAlpha(1f);
        time = Engine.Random.Value;
        yield return new Wait(time);
        StartSequence(Blink());
    }
}
