using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>One clip, loaded: its sound (empty without a device), its length, and what a looping stream is made from.</summary>
public sealed class Clip(string name, double seconds, Task<short[]?>? samples, string? filePath)
{
    public string Name { get; } = name;
    /// <summary>The whole clip in memory; empty (plays as silence) until <see cref="ClipLibrary.Load"/> has loaded it, without a device, or when it could not be read.</summary>
    public Sound Sound { get; internal set; }
    public double Seconds { get; } = seconds;
    /// <summary>The synthesised samples, for a looping stream (rendered once the device is open); null for a file clip.</summary>
    public short[]? Samples => Rendering?.GetAwaiter().GetResult();
    /// <summary>The file, for a looping stream; null for a synthesised clip.</summary>
    public string? FilePath { get; } = filePath;
    internal Task<short[]?>? Rendering { get; set; } = samples;
}

/// <summary>
/// Every clip the scenes name, loaded once for the whole run: "synth:NAME" rendered by <see cref="SoundSynth"/> on worker
/// threads once the device is open (nothing to render for a machine without one: the tune alone is a quarter second of one
/// core), files decoded from the content root. Lengths are known before either, with no device.
/// </summary>
public sealed class ClipLibrary : IDisposable
{
    public const string SynthPrefix = "synth:";

    private readonly string _contentRoot;
    private readonly List<string> _synthesised = new();
    private readonly List<string> _files = new();
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private List<Clip>? _loading;

    /// <summary>Takes the clips among <paramref name="clips"/>; needs no window and no device.</summary>
    public ClipLibrary(string contentRoot, IEnumerable<string> clips)
    {
        _contentRoot = contentRoot;
        foreach (var clip in clips)
        {
            if (clip.Length == 0 || _synthesised.Contains(clip) || _files.Contains(clip)) continue;
            if (clip.StartsWith(SynthPrefix, StringComparison.Ordinal)) _synthesised.Add(clip);
            else _files.Add(clip);
        }
    }

    public int Count => _clips.Count;

    /// <summary>Every clip is in the device (or there is none): sounds can play.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Learns every clip's length, with no device needed; a clip that fails gets one stderr line and stays silent.</summary>
    public void Measure()
    {
        foreach (var clip in _synthesised)
        {
            if (!SoundSynth.TryLength(clip[SynthPrefix.Length..], out int samples))
            {
                Console.Error.WriteLine($"audio: no synthesised sound named \"{clip[SynthPrefix.Length..]}\"; it stays silent");
                continue;
            }
            Add(new Clip(clip, (double)samples / SoundSynth.SampleRate, null, null));
        }
        _synthesised.Clear();

        foreach (var clip in _files)
        {
            string path = Path.Combine(_contentRoot, clip);
            try
            {
                Add(new Clip(clip, LengthOf(path), null, path));
            }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
            {
                Console.Error.WriteLine($"audio: {e.Message}; it stays silent");
            }
        }
        _files.Clear();
    }

    /// <summary>
    /// Loads the measured clips into the device (measuring first if that has not been done): the first call starts rendering
    /// the synthesised ones on worker threads, and each call loads those done, so the window's thread never waits; true once
    /// all are in. Without a device nothing is rendered or loaded, and it is true at once.
    /// </summary>
    public bool Load()
    {
        if (Loaded) return true;
        Measure();
        if (_loading is null)
        {
            _loading = new List<Clip>(_clips.Count);
            foreach (var clip in _clips.Values)
            {
                if (!AudioDevice.IsReady) continue;
                if (clip.FilePath is null)
                {
                    string name = clip.Name[SynthPrefix.Length..];
                    clip.Rendering = Task.Run(() => SoundSynth.TryRender(name, out var samples) ? samples : null);
                }
                _loading.Add(clip);
            }
        }
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var clip = _loading[i];
            if (clip.Rendering is { IsCompleted: false }) continue;
            clip.Sound = clip.Samples is { Length: > 0 } samples ? AudioDevice.LoadPcm(samples, SoundSynth.SampleRate)
                : clip.FilePath is { } path ? AudioDevice.LoadFile(path) : default;
            _loading.RemoveAt(i);
        }
        Loaded = _loading.Count == 0;
        return Loaded;
    }

    public Clip? Find(string clip) => _clips.TryGetValue(clip, out var c) ? c : null;

    /// <summary>Tells the engine how long each loaded clip lasts.</summary>
    public void ReportLengths(AudioClipLengths lengths)
    {
        foreach (var clip in _clips.Values) lengths.Set(clip.Name, clip.Seconds);
    }

    public void Dispose()
    {
        foreach (var clip in _clips.Values) AudioDevice.Unload(clip.Sound);
        _clips.Clear();
    }

    private void Add(Clip clip)
    {
        _clips[clip.Name] = clip;
    }

    private static double LengthOf(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Sound file '{path}' does not exist.", path);
        // Decoding needs no device, so the length is known even on a silent machine.
        var wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleRate == 0) throw new InvalidDataException($"Sound file '{path}' could not be decoded.");
            return (double)wave.SampleCount / wave.SampleRate;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
