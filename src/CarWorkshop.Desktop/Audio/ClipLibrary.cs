using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>One clip, loaded: its sound (empty without a device), its length, and what a looping stream is made from.</summary>
public sealed class Clip(string name, double seconds, short[]? samples, string? filePath)
{
    public string Name { get; } = name;
    /// <summary>The whole clip in memory; empty (plays as silence) until <see cref="ClipLibrary.Load"/>, without a device, or when it could not be read.</summary>
    public Sound Sound { get; internal set; }
    public double Seconds { get; } = seconds;
    /// <summary>The synthesised samples, for a looping stream; null for a file clip.</summary>
    public short[]? Samples { get; } = samples;
    /// <summary>The file, for a looping stream; null for a synthesised clip.</summary>
    public string? FilePath { get; } = filePath;
}

/// <summary>
/// Every clip the scenes name, loaded once for the whole run: "synth:NAME" rendered by <see cref="SoundSynth"/>
/// on worker threads from construction on (so it overlaps opening the window), files decoded from the content root.
/// </summary>
public sealed class ClipLibrary : IDisposable
{
    public const string SynthPrefix = "synth:";

    private readonly string _contentRoot;
    private readonly Dictionary<string, Task<short[]?>> _rendering = new(StringComparer.Ordinal);
    private readonly List<string> _files = new();
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private bool _loaded;

    /// <summary>Starts rendering the synthesised clips among <paramref name="clips"/>; needs no window and no device.</summary>
    public ClipLibrary(string contentRoot, IEnumerable<string> clips)
    {
        _contentRoot = contentRoot;
        foreach (var clip in clips)
        {
            if (clip.Length == 0 || _rendering.ContainsKey(clip) || _files.Contains(clip)) continue;
            if (clip.StartsWith(SynthPrefix, StringComparison.Ordinal))
            {
                string name = clip[SynthPrefix.Length..];
                _rendering.Add(clip, Task.Run(() => SoundSynth.TryRender(name, out var samples) ? samples : null));
            }
            else _files.Add(clip);
        }
    }

    public int Count => _clips.Count;

    /// <summary>The synthesised clips still being rendered (done once <see cref="Measure"/> has run).</summary>
    public Task Rendering => Task.WhenAll(_rendering.Values);

    /// <summary>Learns every clip's length (waiting for the synthesised ones), with no device needed; a clip that fails gets one stderr line and stays silent.</summary>
    public void Measure()
    {
        foreach (var (clip, task) in _rendering)
        {
            var samples = task.Result;
            if (samples is not { Length: > 0 })
            {
                Console.Error.WriteLine($"audio: no synthesised sound named \"{clip[SynthPrefix.Length..]}\"; it stays silent");
                continue;
            }
            Add(new Clip(clip, (double)samples.Length / SoundSynth.SampleRate, samples, null));
        }
        _rendering.Clear();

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

    /// <summary>Loads every measured clip into the device (when open); measures first if that has not been done.</summary>
    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        Measure();
        foreach (var clip in _clips.Values)
        {
            clip.Sound = clip.Samples is { } samples ? AudioDevice.LoadPcm(samples, SoundSynth.SampleRate) : AudioDevice.LoadFile(clip.FilePath!);
        }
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
