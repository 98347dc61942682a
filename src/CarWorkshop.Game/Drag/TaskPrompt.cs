using CarWorkshop.Platform;

namespace CarWorkshop.Game.Dragging;

/// <summary>
/// A first-time hint such as "Drag the part onto the car": its object (text and sprites, its children's too) fades in once
/// <see cref="part"/> waits for the player, that is carries a drag handler, and fades out for good once that handler has
/// gone because the task is done.
/// </summary>
public sealed class TaskPrompt : Component
{
    /// <summary>The object whose task the prompt explains.</summary>
    public SceneObject? part;
    /// <summary>Seconds of the fade in and out.</summary>
    public float fade = 0.35f;

    private enum Phase { Waiting, Shown, Done }

    private Phase _phase;
    private float _alpha;
    private float _applied = -1f;
    private readonly List<(SceneObject Object, float Sprite, float Text, float Outline)> _looks = new();

    protected override string? Lacks() => part is null ? "a part to explain (field \"part\")" : null;

    protected override void Awake()
    {
        Remember(Object);
        foreach (var child in Object.Children) Remember(child);
        Apply(0f);
    }

    protected override void Update()
    {
        bool offered = part!.GetComponent<PointerHandler>() is not null;
        if (_phase == Phase.Waiting && offered) _phase = Phase.Shown;
        else if (_phase == Phase.Shown && !offered) _phase = Phase.Done;

        float target = _phase == Phase.Shown ? 1f : 0f;
        float step = fade > 0f ? Engine.Time.DeltaTime / fade : 1f;
        _alpha = _alpha < target ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        if (_alpha != _applied) Apply(_alpha);
    }

    private void Remember(SceneObject o) => _looks.Add((o, o.Sprite?.Color.A ?? 0f, o.Text?.Color.A ?? 0f, o.Text?.Outline.A ?? 0f));

    private void Apply(float alpha)
    {
        _applied = alpha;
        foreach (var (o, sprite, text, outline) in _looks)
        {
            if (o.Sprite is { } s) s.Color = s.Color with { A = sprite * alpha };
            if (o.Text is { } t)
            {
                t.Color = t.Color with { A = text * alpha };
                t.Outline = t.Outline with { A = outline * alpha };
            }
        }
    }
}
