using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Dims what lies behind a panel while the panel is in view: its sprite grows opaque as the panel nears the centre of the view, and clears as it leaves.</summary>
public sealed class ShadeBehind : Component
{
    /// <summary>The panel that slides in and out, such as the exit dialog.</summary>
    public SceneObject? panel;
    /// <summary>How far from the view's centre, in world units, the panel is when the shade has cleared.</summary>
    public float distance = 9f;

    protected override string? Lacks() => LacksSprite() ?? (panel is null ? "a panel (field \"panel\")" : null);

    protected override void Awake() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var centre = Engine.Camera.Center;
        var at = panel!.Position;
        float off = MathF.Max(MathF.Abs(at.X - centre.X), MathF.Abs(at.Y - centre.Y));
        float alpha = distance > 0f ? Math.Clamp(1f - (off / distance), 0f, 1f) : off == 0f ? 1f : 0f;
        // Whole steps of the 8-bit alpha the screen shows: a panel that rests leaves the shade alone.
        alpha = MathF.Round(alpha * 255f) / 255f;
        var sprite = Object.Sprite!;
        if (sprite.Color.A != alpha) sprite.Color = sprite.Color with { A = alpha };
    }
}
