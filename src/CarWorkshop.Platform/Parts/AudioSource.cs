namespace CarWorkshop.Platform;

/// <summary>Plays one clip. The engine keeps the state; the backend turns play and stop requests into sound.</summary>
public sealed class AudioSource
{
    /// <summary>A sound file relative to the content root, or "synth:NAME" for a sound made at start-up.</summary>
    public string Clip { get; set; } = "";
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Incremented by every <see cref="Play"/>; a backend replays the clip when it changes.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Incremented by every <see cref="Stop"/>.</summary>
    public int StopCount { get; private set; }

    private bool _playing;
    private double _startedAt;
    private IClock? _clock;

    internal void Bind(IClock clock) => _clock = clock;

    public void Play()
    {
        PlayCount++;
        _playing = true;
        _startedAt = _clock?.Now ?? 0;
    }

    public void Stop()
    {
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
            var length = AudioClips.LengthOf(Clip);
            return length <= 0 || _clock.Now - _startedAt < length;
        }
    }
}

/// <summary>Lengths of the clips in seconds, as the backend (or the game data) reports them; unknown clips play until stopped.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, double> Lengths = new(StringComparer.Ordinal);

    public static void SetLength(string clip, double seconds)
    {
        lock (Lengths) Lengths[clip] = seconds;
    }

    public static double LengthOf(string clip)
    {
        lock (Lengths) return Lengths.TryGetValue(clip, out var s) ? s : 0;
    }
}
