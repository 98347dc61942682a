using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>One clip: its length, known with no device, the file it is read from, and its sound once one is wanted.</summary>
public sealed class Clip(string name, double seconds, string filePath)
{
    private Sound _sound;
    private bool _loaded;

    public string Name { get; } = name;
    public double Seconds { get; } = seconds;
    /// <summary>The file, which a looping stream also reads.</summary>
    public string FilePath { get; } = filePath;

    /// <summary>The whole clip in memory, loaded the first time it is asked for with the device open (a clip that only loops
    /// plays from its file and never is: the tune, 6 MiB in the device's format); empty (plays as silence) without a device.</summary>
    public Sound Sound
    {
        get
        {
            if (!_loaded && AudioDevice.IsReady)
            {
                _sound = AudioDevice.LoadFile(FilePath);
                _loaded = true;
            }
            return _sound;
        }
    }

    internal void Unload()
    {
        if (_loaded) AudioDevice.Unload(_sound);
        _sound = default;
        _loaded = false;
    }
}

/// <summary>
/// Every clip the scenes name, loaded once for the whole run from the content root: a sound file, or "synth:NAME", which
/// the build made from code as Sounds/synth/NAME.wav (tools/sound-bake). Lengths are known before the device opens, with no device;
/// a clip's sound is loaded when first played.
/// </summary>
public sealed class ClipLibrary : IDisposable
{
    public const string SynthPrefix = "synth:";

    private readonly string _contentRoot;
    private readonly List<string> _names = new();
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);

    /// <summary>Takes the clips among <paramref name="clips"/>; needs no window and no device.</summary>
    public ClipLibrary(string contentRoot, IEnumerable<string> clips)
    {
        _contentRoot = contentRoot;
        foreach (var clip in clips)
            if (clip.Length > 0 && !_names.Contains(clip)) _names.Add(clip);
    }

    public int Count => _clips.Count;

    /// <summary>The file a clip name stands for.</summary>
    public static string PathOf(string contentRoot, string clip) =>
        Path.Combine(contentRoot, clip.StartsWith(SynthPrefix, StringComparison.Ordinal) ? $"Sounds/synth/{clip[SynthPrefix.Length..]}.wav" : clip);

    /// <summary>Learns every clip's length, with no device needed; a clip that fails gets one stderr line and stays silent.</summary>
    public void Measure()
    {
        foreach (var clip in _names)
        {
            string path = PathOf(_contentRoot, clip);
            try
            {
                Add(new Clip(clip, LengthOf(path), path));
            }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
            {
                Console.Error.WriteLine($"audio: {e.Message}; it stays silent");
            }
        }
        _names.Clear();
    }

    public Clip? Find(string clip) => _clips.TryGetValue(clip, out var c) ? c : null;

    /// <summary>Tells the engine how long each loaded clip lasts.</summary>
    public void ReportLengths(AudioClipLengths lengths)
    {
        foreach (var clip in _clips.Values) lengths.Set(clip.Name, clip.Seconds);
    }

    public void Dispose()
    {
        foreach (var clip in _clips.Values) clip.Unload();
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
