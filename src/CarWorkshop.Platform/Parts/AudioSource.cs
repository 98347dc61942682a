using CarWorkshop.Platform.Timing;

namespace CarWorkshop.Platform.Parts;

/// <summary>Plays one clip. The engine keeps the state; each play and stop is a <see cref="SoundCue"/> the backend turns into sound.</summary>
public sealed class AudioSource
{
    /// <summary>A sound file relative to the content root, or "synth:NAME" for a sound made from code when the game is built.</summary>
    public string Clip { get; set; } = "";
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Incremented by every <see cref="Play"/>, for tests.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Incremented by every <see cref="Stop"/>.</summary>
    public int StopCount { get; private set; }

    private bool _playing;
    private double _startedAt;
    private IClock? _clock;
    private AudioClipLengths? _lengths;

    internal void Bind(IClock clock, AudioClipLengths lengths)
    {
        _clock = clock;
        _lengths = lengths;
    }

    internal IPartOwner? Owner { get; set; }

    public void Play()
    {
        Owner?.Told(this, stop: false);
        PlayCount++;
        _playing = true;
        _startedAt = _clock?.Now ?? 0;
    }

    public void Stop()
    {
        Owner?.Told(this, stop: true);
        StopCount++;
        _playing = false;
    }

    /// <summary>Playing since the last <see cref="Play"/>, until stopped or, for a one-shot clip of known length, until it ends.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (Loop || _clock is null) return true;
            var length = _lengths?.Of(Clip) ?? 0;
            return length <= 0 || _clock.Now - _startedAt < length;
        }
    }
}

/// <summary>Lengths of the clips in seconds, as the backend reports them; unknown clips play until stopped.</summary>
public sealed class AudioClipLengths
{
    private readonly Dictionary<string, double> _lengths = new(StringComparer.Ordinal);

    public void Set(string clip, double seconds) => _lengths[clip] = seconds;

    /// <summary>The clip's length, 0 when unknown.</summary>
    public double Of(string clip) => _lengths.GetValueOrDefault(clip);
}
