using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>Words for the sounds that carry meaning: while such a sound plays, its caption is the one shown (with captions on,
/// the backend draws it at the bottom of the view).</summary>
/// <remarks>The engine hands every sound cue over as it is asked for; a clip with a caption shows it from then for as long as
/// the clip plays (at least <see cref="ShortestSeconds"/>), a loop until its source is stopped. A later caption takes over.</remarks>
public sealed class Captions
{
    /// <summary>No caption is gone before it can be read.</summary>
    public const double ShortestSeconds = 1.5;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private SceneObject? _from;
    private double _until;

    /// <summary>Gives <paramref name="clip"/> its caption.</summary>
    public void Define(string clip, string text) => _texts[clip] = text;

    /// <summary>The caption of a clip, or null.</summary>
    public string? Of(string clip) => _texts.GetValueOrDefault(clip);

    /// <summary>The caption showing at game time <paramref name="now"/>, or null.</summary>
    public string? Current { get; private set; }

    internal void Heard(in SoundCue cue, double now, AudioClipLengths lengths)
    {
        if (cue.Stop)
        {
            if (cue.Object == _from && cue.Source is { Loop: true }) End();
            return;
        }
        if (!_texts.TryGetValue(cue.Clip, out var text)) return;
        Current = text;
        _from = cue.Object;
        _until = cue.Source is { Loop: true } ? double.PositiveInfinity : now + Math.Max(ShortestSeconds, lengths.Of(cue.Clip));
    }

    internal void Step(double now)
    {
        if (Current is not null && (now >= _until || _from is { Destroyed: true })) End();
    }

    internal void Reset() => End();

    private void End()
    {
        Current = null;
        _from = null;
        _until = 0;
    }
}
