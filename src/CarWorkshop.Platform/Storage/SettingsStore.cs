using System.Buffers;
using Microsoft.Win32.SafeHandles;
using System.Text.Json;
using CarWorkshop.Platform.Diagnostics;

namespace CarWorkshop.Platform.Storage;

/// <summary>Persistent text keys to 32-bit integers, kept in a JSON file.</summary>
/// <remarks>
/// Every set is written through atomically: a temporary file beside the real one is written, flushed to disk and renamed over it,
/// so a crash at any moment leaves either the old file or the new one.
/// A file that cannot be read is moved aside with a time stamp in its name, reported once on stderr, and the store starts empty.
/// A place that cannot be written (no folder, a folder in the file's place, a read-only file) keeps the values in memory for the run
/// and is reported once. Temporary files that killed writes left behind are removed when the store opens.
/// <para>Only a regular file is read (up to <see cref="MostBytes"/>) or moved aside; a device node, a FIFO or a socket in the file's
/// place is reported once and the run keeps its settings in memory, leaving the node alone. A symbolic link (a dotfile manager's) is
/// written through: the file it leads to is replaced, and the link stays.</para>
/// <para>Two copies of the game may share one file. Each write takes an advisory lock beside the file, reads what is on disk, applies
/// this copy's own changes since its last write (a value set, or for a key marked by <see cref="MarkAsCount"/> the amount added) and
/// renames the result into place, so no copy's change is lost. This copy then reads the other keys as they are on disk; a count
/// keeps this copy's own tally in memory (the game adds to its own working copy of it), while the file holds every copy's sum.</para>
/// </remarks>
public sealed class SettingsStore
{
    public const string EnvironmentVariable = "CAR_WORKSHOP_SETTINGS";

    private const string TempSuffix = ".tmp";

    /// <summary>Largest settings file read; a few keys take a few hundred bytes, so anything larger is not a settings file.</summary>
    public const int MostBytes = 64 * 1024;

    // File.OpenHandle makes its handle through the runtime's cache of the handle type, which a garbage collection drops unless a
    // reflection object of the type holds it: held here, a write after a collection allocates the handle alone (224 B less).
    private static readonly System.Reflection.ConstructorInfo? HandleType = typeof(Microsoft.Win32.SafeHandles.SafeFileHandle).GetConstructor(Type.EmptyTypes);

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    /// <summary>The values as this copy last read or wrote them on disk: what differs from them is this copy's change.</summary>
    private readonly Dictionary<string, int> _known = new(StringComparer.Ordinal);
    /// <summary>What a write puts on disk: the file's values as read under the lock, with this copy's changes applied.</summary>
    private readonly SortedDictionary<string, int> _disk = new(StringComparer.Ordinal);
    private readonly HashSet<string> _counts = new(StringComparer.Ordinal);
    private bool _unwritableReported;
    /// <summary>Nothing is ever written: the place holds something that is not a settings file.</summary>
    private bool _memoryOnly;
    private string? _lock;
    private readonly ArrayBufferWriter<byte> _bytes = new(256);
    private Utf8JsonWriter? _json;
    private string? _folder, _temporary;

    /// <summary>The file behind the store; null keeps the store in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the bytes go: <see cref="FilePath"/>, or the file a symbolic link there leads to.</summary>
    private string? _target;

    private SettingsStore(string? path) => FilePath = _target = path;

    /// <summary>A store that is never written to disk (tests, benchmarks).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="path"/>, loading what it holds.</summary>
    public static SettingsStore Open(string path, Func<DateTime>? clock = null)
    {
        _writerReady ??= Task.Run(WarmUpWriter);
        var store = new SettingsStore(Path.GetFullPath(path));
        if (store.FollowLink())
        {
            store.RemoveStaleTemporaries();
            store.Load(clock ?? (() => DateTime.UtcNow));
        }
        return store;
    }

    /// <summary>Sets <see cref="_target"/> to the file a symbolic link leads to; false (reported, memory only) when it leads nowhere usable.</summary>
    private bool FollowLink()
    {
        if (FileKinds.Of(FilePath!, follow: false) != FileKind.SymbolicLink) return true;
        try
        {
            var final = File.ResolveLinkTarget(FilePath!, returnFinalTarget: true);
            if (final is not null)
            {
                _target = Path.GetFullPath(final.FullName);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"it is a symbolic link that leads nowhere usable ({e.Message})");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Marks a key whose value counts something up (a finish count): when another copy of the game added to it meanwhile, a write
    /// adds this copy's increase to the value on disk instead of replacing it.
    /// </summary>
    public void MarkAsCount(string key) => _counts.Add(key);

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

    /// <summary>The settings file to use: the explicit path, else the environment variable, else the user's configuration folder (on Windows %APPDATA%).</summary>
    public static string DefaultPath(string? explicitPath = null)
    {
        if (!string.IsNullOrEmpty(explicitPath)) return explicitPath;
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        if (OperatingSystem.IsWindows())
            // Where Windows keeps a program's settings for its user: %APPDATA%, the roaming application data folder.
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "car-workshop", "settings.json");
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
        switch (FileKinds.Of(_target!, follow: true))
        {
            case FileKind.Missing: return;
            case FileKind.Directory:
                ReportUnwritable("a folder stands in its place");
                return;
            case FileKind.Other:
                // Never opened: a FIFO would hang start-up and /dev/zero never ends; never moved either (as root, --settings
                // /dev/null would rename the system's own).
                KeepInMemory("it is a device, a pipe or a socket, not a regular file");
                return;
        }
        try
        {
            ReadInto(_values);
            foreach (var (k, v) in _values) _known[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(clock(), Excerpt.Escape(e.Message, 120));
        }
    }

    /// <summary>Reads the settings file's values into <paramref name="values"/>; throws on anything that is not a settings file.</summary>
    private void ReadInto(IDictionary<string, int> values)
    {
        byte[] bytes;
        using (var handle = File.OpenHandle(_target!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            long length = RandomAccess.GetLength(handle);
            if (length > MostBytes) throw new FormatException($"it holds {length} bytes, more than a settings file's {MostBytes}");
            bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0) break;
                read += n;
            }
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        // Editors on some systems start UTF-8 files with a byte order mark; the JSON within is as good.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out _))
                throw new FormatException($"{Excerpt.Quote(p.Name)} is not a 32-bit integer");
        foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.GetInt32();
    }

    private void KeepInMemory(string reason)
    {
        _memoryOnly = true;
        Warn($"settings file {FilePath} is not used ({reason}); this run keeps the settings in memory only");
        _unwritableReported = true;
    }

    private void SetAside(DateTime now, string reason)
    {
        var aside = $"{_target}.unreadable-{now:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            // Checked again just before: only a regular file is ever moved.
            if (FileKinds.Of(_target!, follow: false) != FileKind.Regular) throw new IOException("it is no longer a regular file");
            File.Move(_target!, aside, overwrite: true);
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
        if (FilePath is null || _memoryOnly) return;
        var target = _target!;
        var dir = _folder ??= Path.GetDirectoryName(target) ?? "";
        if (dir.Length == 0 || Path.GetFileName(target.AsSpan()).Length == 0)
        {
            ReportUnwritable("not a file path");
            return;
        }
        string? temp = null;
        SafeFileHandle? held = null;
        try
        {
            if (File.Exists(target) && File.GetAttributes(target).HasFlag(FileAttributes.ReadOnly))
            {
                // Renaming would replace a file its owner made read-only; leave it as they wanted.
                ReportUnwritable("the file is read-only");
                return;
            }
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            held = Lock(_lock ??= Path.Combine(dir, $".{Path.GetFileName(target)}.lock"));
            Merge(target);
            var bytes = Serialize(_disk);
            temp = _temporary ??= TemporaryPath(Environment.ProcessId);
            // A bare handle: a stream would bring a buffer and its own objects to every write.
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            _known.Clear();
            foreach (var (k, v) in _values) _known[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportUnwritable(e.Message);
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
            held?.Dispose();
        }
    }

    /// <summary>
    /// Takes the lock another copy of the game holds while it writes (an exclusive open is an advisory lock on Linux). A copy that
    /// hangs holding it must not stop this one saving: after a second the write goes ahead, merged all the same.
    /// </summary>
    private static SafeFileHandle? Lock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 200 && File.Exists(path))
            {
                Thread.Sleep(5);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }
        }
    }

    /// <summary>Applies this copy's changes to what is on disk now into <see cref="_disk"/>, and takes the rest from there.</summary>
    private void Merge(string target)
    {
        _disk.Clear();
        bool read = false;
        if (FileKinds.Of(target, follow: true) == FileKind.Regular)
        {
            try
            {
                ReadInto(_disk);
                read = true;
            }
            catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Damaged since it was opened: this copy's values replace it whole.
                _disk.Clear();
            }
        }
        if (!read)
        {
            foreach (var (key, value) in _values) _disk[key] = value;
            return;
        }
        foreach (var (key, value) in _values)
        {
            bool known = _known.TryGetValue(key, out var before);
            if (_counts.Contains(key))
            {
                // A count adds what this copy added since its last write to whatever the others brought it to.
                if (!known || value != before) _disk[key] = _disk.GetValueOrDefault(key) + (value - before);
            }
            else if (!known || before != value) _disk[key] = value;
        }
        foreach (var (key, value) in _disk)
            if (!_counts.Contains(key) || !_values.ContainsKey(key)) _values[key] = value;
    }

    /// <summary>The file's bytes: the values as indented JSON and a line break, in a buffer reused by every write.</summary>
    private ReadOnlySpan<byte> Serialize(SortedDictionary<string, int> values)
    {
        _bytes.ResetWrittenCount();
        if (_json is null)
        {
            _writerReady?.Wait();
            _json = new Utf8JsonWriter(_bytes, new JsonWriterOptions { Indented = true });
        }
        else _json.Reset(_bytes);
        _json.WriteStartObject();
        foreach (var (key, value) in values) _json.WriteNumber(key, value);
        _json.WriteEndObject();
        _json.Flush();
        _bytes.Write("\n"u8);
        return _bytes.WrittenSpan;
    }

    private string TemporaryPath(int pid) =>
        Path.Combine(Path.GetDirectoryName(_target)!, $".{Path.GetFileName(_target)}.{pid}{TempSuffix}");

    /// <summary>Deletes temporary files of this store whose writer is gone: this process (no write of ours is running) or a process that has ended.</summary>
    private void RemoveStaleTemporaries()
    {
        var dir = Path.GetDirectoryName(_target);
        var name = Path.GetFileName(_target);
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
