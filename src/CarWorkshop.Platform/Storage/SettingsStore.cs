using System.Text;
using System.Text.Json;

namespace CarWorkshop.Platform;

/// <summary>Persistent text keys to 32-bit integers, kept in a JSON file.</summary>
/// <remarks>
/// Every set is written through atomically: a temporary file beside the real one is written, flushed to disk and renamed over it,
/// so a crash at any moment leaves either the old file or the new one.
/// A file that cannot be read is moved aside with a time stamp in its name, reported once on stderr, and the store starts empty.
/// </remarks>
public sealed class SettingsStore
{
    public const string EnvironmentVariable = "CAR_WORKSHOP_SETTINGS";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    /// <summary>The file behind the store; null keeps the store in memory only.</summary>
    public string? FilePath { get; }

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="path"/>, loading what it holds.</summary>
    public static SettingsStore Open(string path, Func<DateTime>? clock = null)
    {
        var store = new SettingsStore(Path.GetFullPath(path));
        store.Load(clock ?? (() => DateTime.UtcNow));
        return store;
    }

    /// <summary>The settings file to use: the explicit path, else the environment variable, else the user's configuration folder.</summary>
    public static string DefaultPath(string? explicitPath = null)
    {
        if (!string.IsNullOrEmpty(explicitPath)) return explicitPath;
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            // DoNotVerify: a home folder that does not exist yet must not turn the path into one relative to the working folder.
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".config");
        return Path.Combine(config, "car-workshop", "settings.json");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value under the key, 0 when absent.</summary>
    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    private void Load(Func<DateTime> clock)
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"\"{p.Name}\" is not a 32-bit integer");
                read[p.Name] = v;
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            SetAside(clock(), e.Message);
        }
    }

    private void SetAside(DateTime now, string reason)
    {
        var aside = $"{FilePath}.unreadable-{now:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            EngineWarnings.Warn($"settings file {FilePath} could not be read ({reason}); moved it to {aside} and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineWarnings.Warn($"settings file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); starting with defaults");
        }
    }

    private void Save()
    {
        if (FilePath is null) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var json = JsonSerializer.Serialize(_values, SettingsJson.Default.SortedDictionaryStringInt32);
            var temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(json + "\n"));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineWarnings.Warn($"could not save settings to {FilePath}: {e.Message}");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, int>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
