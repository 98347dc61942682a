using System.Buffers;
using System.Text.Json;

namespace CarWorkshop.Platform;

/// <summary>Persistent text keys to 32-bit integers, kept in a JSON file.</summary>
/// <remarks>
/// Every set is written through atomically: a temporary file beside the real one is written, flushed to disk and renamed over it,
/// so a crash at any moment leaves either the old file or the new one.
/// A file that cannot be read is moved aside with a time stamp in its name, reported once on stderr, and the store starts empty.
/// A place that cannot be written (no folder, a folder in the file's place, a read-only file) keeps the values in memory for the run
/// and is reported once. Temporary files that killed writes left behind are removed when the store opens.
/// </remarks>
public sealed class SettingsStore
{
    public const string EnvironmentVariable = "CAR_WORKSHOP_SETTINGS";

    private const string TempSuffix = ".tmp";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _unwritableReported;
    private readonly ArrayBufferWriter<byte> _bytes = new(256);
    private Utf8JsonWriter? _json;
    private string? _folder, _temporary;

    /// <summary>The file behind the store; null keeps the store in memory only.</summary>
    public string? FilePath { get; }

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="path"/>, loading what it holds.</summary>
    public static SettingsStore Open(string path, Func<DateTime>? clock = null)
    {
        _writerReady ??= Task.Run(WarmUpWriter);
        var store = new SettingsStore(Path.GetFullPath(path));
        store.RemoveStaleTemporaries();
        store.Load(clock ?? (() => DateTime.UtcNow));
        return store;
    }

    /// <summary>
    /// The JSON writer's escaping tables, shared by every writer, are built by the first key written (several KB and a few
    /// milliseconds). A worker builds them when the first store opens, off start-up's path; the first write waits for it, so a
    /// write in play (a stage's finale) still allocates next to nothing.
    /// </summary>
    private static Task? _writerReady;

    private static void WarmUpWriter()
    {
        using var json = new Utf8JsonWriter(new ArrayBufferWriter<byte>(64), new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("rated", 0);
        json.WriteEndObject();
        json.Flush();
    }

    /// <summary>The settings file to use: the explicit path, else the environment variable, else the user's configuration folder.</summary>
    public static string DefaultPath(string? explicitPath = null)
    {
        if (!string.IsNullOrEmpty(explicitPath)) return explicitPath;
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The base directory specification: a relative path in the variable is invalid and ignored.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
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

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private void Load(Func<DateTime> clock)
    {
        if (FilePath is null) return;
        if (Directory.Exists(FilePath))
        {
            ReportUnwritable("a folder stands in its place");
            return;
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            // Editors on some systems start UTF-8 files with a byte order mark; the JSON within is as good.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"{Excerpt.Quote(p.Name)} is not a 32-bit integer");
                read[p.Name] = v;
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            SetAside(clock(), Excerpt.Escape(e.Message, 120));
        }
    }

    private void SetAside(DateTime now, string reason)
    {
        var aside = $"{FilePath}.unreadable-{now:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            Warn($"settings file {FilePath} could not be read ({reason}); moved it to {aside} and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"settings file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); starting with defaults");
        }
    }

    // Paths and reasons come from outside; the warning stays one line whatever they hold.
    private static void Warn(string message) => EngineWarnings.Warn(Excerpt.Escape(message, int.MaxValue));

    private void ReportUnwritable(string reason)
    {
        if (_unwritableReported) return;
        _unwritableReported = true;
        Warn($"cannot save settings to {FilePath} ({Excerpt.Escape(reason, 120)}); this run keeps them in memory only");
    }

    private void Save()
    {
        if (FilePath is null) return;
        var dir = _folder ??= Path.GetDirectoryName(FilePath) ?? "";
        if (dir.Length == 0 || Path.GetFileName(FilePath.AsSpan()).Length == 0)
        {
            ReportUnwritable("not a file path");
            return;
        }
        string? temp = null;
        try
        {
            if (File.Exists(FilePath) && File.GetAttributes(FilePath).HasFlag(FileAttributes.ReadOnly))
            {
                // Renaming would replace a file its owner made read-only; leave it as they wanted.
                ReportUnwritable("the file is read-only");
                return;
            }
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialize();
            temp = _temporary ??= TemporaryPath(Environment.ProcessId);
            // A bare handle: a stream would bring a buffer and its own objects to every write.
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportUnwritable(e.Message);
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    /// <summary>The file's bytes: the values as indented JSON and a line break, in a buffer reused by every write.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        _bytes.ResetWrittenCount();
        if (_json is null)
        {
            _writerReady?.Wait();
            _json = new Utf8JsonWriter(_bytes, new JsonWriterOptions { Indented = true });
        }
        else _json.Reset(_bytes);
        _json.WriteStartObject();
        foreach (var (key, value) in _values) _json.WriteNumber(key, value);
        _json.WriteEndObject();
        _json.Flush();
        _bytes.Write("\n"u8);
        return _bytes.WrittenSpan;
    }

    private string TemporaryPath(int pid) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, $".{Path.GetFileName(FilePath)}.{pid}{TempSuffix}");

    /// <summary>Deletes temporary files of this store whose writer is gone: this process (no write of ours is running) or a process that has ended.</summary>
    private void RemoveStaleTemporaries()
    {
        var dir = Path.GetDirectoryName(FilePath);
        var name = Path.GetFileName(FilePath);
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(name) || !Directory.Exists(dir)) return;
        string prefix = "." + name + ".";
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(dir, prefix + "*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in candidates)
        {
            var middle = Path.GetFileName(file)[prefix.Length..^TempSuffix.Length];
            if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || !IsRunning(pid)) TryDelete(file);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to try again.
        }
    }
}
