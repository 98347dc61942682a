using System.Text;
using System.Text.Json;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>The settings file across restarts, interrupted writes and damage.</summary>
[Collection(EngineWarningsCollection.Name)]
public sealed class SettingsStoreTests : IDisposable
{
    private static readonly DateTime Clock = new(2026, 12, 23, 10, 11, 12, DateTimeKind.Utc);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "car-workshop-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, "car-workshop", "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_0()
    {
        var store = SettingsStore.Open(FilePath);
        Assert.False(File.Exists(FilePath));
        Assert.False(store.HasKey("AdsPopUp"));
        Assert.Equal(0, store.GetInt("AdsPopUp"));

        store.SetInt("AdsPopUp", 1);
        store.SetInt("rateUsCheck", 3);
        store.SetInt("rateUsCheck", 4);
        store.SetInt("low", int.MinValue);
        store.SetInt("high", int.MaxValue);

        var reopened = SettingsStore.Open(FilePath);
        Assert.True(reopened.HasKey("AdsPopUp"));
        Assert.Equal(1, reopened.GetInt("AdsPopUp"));
        Assert.Equal(4, reopened.GetInt("rateUsCheck"));
        Assert.Equal(int.MinValue, reopened.GetInt("low"));
        Assert.Equal(int.MaxValue, reopened.GetInt("high"));
        Assert.False(reopened.HasKey("rated"));
        Assert.Equal(0, reopened.GetInt("rated"));
    }

    // A kill cannot be aimed at the middle of one write from inside the test process, so this checks what a kill could see:
    // a writer thread saves as fast as it can while the file is read over and over; every read must be one whole file,
    // the old or the new, never a mix or a truncation. Renaming over the file is what makes each set atomic.
    [Fact]
    public void A_reader_never_sees_a_half_written_file()
    {
        const int Writes = 150;
        var store = SettingsStore.Open(FilePath);
        store.SetInt("a", 0);
        store.SetInt("b", 0);
        bool stop = false;
        var writer = new Thread(() =>
        {
            for (int i = 1; i <= Writes && !Volatile.Read(ref stop); i++)
            {
                store.SetInt("a", i);
                store.SetInt("b", i);
            }
        });

        writer.Start();
        int reads = 0, lastA = 0;
        try
        {
            do
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
                int a = doc.RootElement.GetProperty("a").GetInt32(), b = doc.RootElement.GetProperty("b").GetInt32();
                // Each set saves the whole map: "a" leads "b" by at most one write, and neither ever goes back.
                Assert.InRange(a - b, 0, 1);
                Assert.True(a >= lastA, $"read {a} after {lastA}");
                lastA = a;
                reads++;
            } while (writer.IsAlive);
        }
        finally
        {
            Volatile.Write(ref stop, true);
            writer.Join();
        }

        Assert.True(reads > 1);
        Assert.Equal(Writes, SettingsStore.Open(FilePath).GetInt("b"));
    }

    // What a kill between writing the temporary file and renaming it leaves: the old file and a partial temporary one.
    [Fact]
    public void A_temporary_file_left_by_a_killed_write_does_not_confuse_the_next_start()
    {
        using var warnings = new CapturedWarnings();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"AdsPopUp\": 1, \"rateUsCheck\": 2}\n");
        var ownTemp = Path.Combine(Path.GetDirectoryName(FilePath)!, $".settings.json.{Environment.ProcessId}.tmp");
        var otherTemp = Path.Combine(Path.GetDirectoryName(FilePath)!, ".settings.json.999999.tmp");
        File.WriteAllText(ownTemp, "{\"AdsPopUp\": 1, \"rateUsCheck\": 3, \"rated\": 1, \"padding\": \"" + new string('x', 4096));
        File.WriteAllText(otherTemp, "{\"AdsPopUp\": 1, \"ra");

        var store = SettingsStore.Open(FilePath);
        Assert.Equal(2, store.GetInt("rateUsCheck"));
        Assert.False(store.HasKey("rated"));
        store.SetInt("ConsentSet", 1);

        var reopened = SettingsStore.Open(FilePath);
        Assert.Equal(new Dictionary<string, int> { ["AdsPopUp"] = 1, ["ConsentSet"] = 1, ["rateUsCheck"] = 2 }, reopened.Values);
        Assert.DoesNotContain(warnings.Lines, l => l.Contains(FilePath, StringComparison.Ordinal));
    }

    // A damaged file is moved aside under a time-stamped name, reported once, and the store starts empty and works.
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"AdsPopUp\": 1,, }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"AdsPopUp\": \"1\"}")]
    [InlineData("{\"AdsPopUp\": 1.5}")]
    [InlineData("{\"AdsPopUp\": 4294967296}")]
    [InlineData("\u0000\u0001\u00ff not json")]
    public void A_damaged_file_is_moved_aside_reported_once_and_the_store_starts_empty(string content)
    {
        using var warnings = new CapturedWarnings();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);

        var store = SettingsStore.Open(FilePath, () => Clock);
        Assert.Empty(store.Values);
        var aside = FilePath + ".unreadable-20261223T101112Z";
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));

        store.SetInt("AdsPopUp", 1);
        Assert.Equal(1, SettingsStore.Open(FilePath, () => Clock).GetInt("AdsPopUp"));
        var reports = warnings.Lines.Where(l => l.Contains(FilePath, StringComparison.Ordinal)).ToArray();
        Assert.Contains(aside, Assert.Single(reports), StringComparison.Ordinal);
    }

    /// <summary>A pid no process can have, for temporary files of a writer that was killed.</summary>
    private const int DeadPid = int.MaxValue - 1;

    private string Temporary(int pid) => Path.Combine(Path.GetDirectoryName(FilePath)!, $".settings.json.{pid}.tmp");

    // Each case prepares the settings place, opens the store, sets a value twice and reopens it. Whatever the place holds, the game keeps
    // playing with the values in memory, every warning is one line, an unwritable place is reported once, and no temporary file stays.
    [Theory]
    [InlineData("kill during write", "rated=1", "rated=1,ConsentSet=2", "rated=1,ConsentSet=2", 0)]
    [InlineData("garbage", "", "ConsentSet=2", "ConsentSet=2", 1)]
    [InlineData("byte order mark", "rated=1", "rated=1,ConsentSet=2", "rated=1,ConsentSet=2", 0)]
    [InlineData("wrong types", "", "ConsentSet=2", "ConsentSet=2", 1)]
    [InlineData("line break in a key", "", "ConsentSet=2", "ConsentSet=2", 1)]
    [InlineData("unwritable place", "", "ConsentSet=2", "", 1)]
    [InlineData("read-only file", "rated=1", "rated=1,ConsentSet=2", "rated=1", 1)]
    [InlineData("folder in the file's place", "", "ConsentSet=2", "", 1)]
    [InlineData("root folder", "", "ConsentSet=2", "", 1)]
    public void Whatever_the_settings_place_holds_the_game_plays_on_and_says_so_at_most_once(
        string what, string opened, string inMemory, string reopened, int warningLines)
    {
        using var warnings = new CapturedWarnings();
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var path = FilePath;
        switch (what)
        {
            case "kill during write":
                File.WriteAllText(FilePath, "{\"rated\": 1}\n");
                File.WriteAllText(Temporary(DeadPid), "{\"rated\": 1, \"Consent");
                File.WriteAllText(Temporary(Environment.ProcessId), "{\"ra");
                break;
            case "garbage": File.WriteAllBytes(FilePath, [0, 1, 0x1b, 0xff, (byte)'{']); break;
            case "byte order mark": File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"rated\": 1}")]); break;
            case "wrong types": File.WriteAllText(FilePath, "{\"rated\": [1], \"AdsPopUp\": true}"); break;
            case "line break in a key": File.WriteAllText(FilePath, "{\"rat\\ned\": \"x\"}"); break;
            case "unwritable place":
                File.WriteAllText(Path.Combine(dir, "blocker"), "");
                path = Path.Combine(dir, "blocker", "settings.json");
                break;
            case "read-only file":
                File.WriteAllText(FilePath, "{\"rated\": 1}\n");
                File.SetAttributes(FilePath, FileAttributes.ReadOnly);
                break;
            case "folder in the file's place": Directory.CreateDirectory(FilePath); break;
            case "root folder": path = "/"; break;
        }

        var store = SettingsStore.Open(path, () => Clock);
        Assert.Equal(Parse(opened), store.Values);
        store.SetInt("ConsentSet", 1);
        store.SetInt("ConsentSet", 2);
        Assert.Equal(Parse(inMemory), store.Values);
        Assert.Equal(2, store.GetInt("ConsentSet"));
        var lines = warnings.Lines;
        Assert.Equal(Parse(reopened), SettingsStore.Open(path, () => Clock).Values);

        // The aside file of a damaged one may stay; temporary files may not.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(warningLines, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
        if (what == "line break in a key") Assert.Contains("\"rat\\ned\" is not a 32-bit integer", lines[0], StringComparison.Ordinal);
    }

    // Something that is no settings file in the file's place: never read (a FIFO would hang start-up, /dev/zero never ends), never
    // moved aside (as root that would rename the system's own /dev/null), never written; one line, and the game plays from memory.
    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    public async Task A_device_or_a_pipe_in_the_files_place_is_left_alone_and_the_run_keeps_its_settings_in_memory(string place)
    {
        using var warnings = new CapturedWarnings();
        Directory.CreateDirectory(_folder);
        var path = place;
        if (place == "fifo")
        {
            path = Path.Combine(_folder, "settings.json");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        var kind = FileKinds.Of(path, follow: false);
        Assert.Equal(FileKind.Other, kind);

        // A bound, so the old hang fails the test instead of stopping the suite.
        var store = await Task.Run(() => SettingsStore.Open(path, () => Clock)).WaitAsync(TimeSpan.FromSeconds(10));
        store.SetInt("ConsentSet", 1);
        store.SetInt("ConsentSet", 2);

        Assert.Equal(2, store.GetInt("ConsentSet"));
        Assert.Equal(FileKind.Other, FileKinds.Of(path, follow: false));
        var folder = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        Assert.Empty(Directory.GetFiles(folder, name + ".unreadable-*"));
        Assert.Empty(Directory.GetFiles(folder, "." + name + ".*"));
        var line = Assert.Single(warnings.Lines);
        Assert.Equal($"car-workshop: settings file {path} is not used (it is a device, a pipe or a socket, not a regular file); this run keeps the settings in memory only", line);
    }

    [Fact]
    public void A_file_too_large_for_settings_is_not_read_but_moved_aside()
    {
        using var warnings = new CapturedWarnings();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"rated\": 1" + new string(' ', SettingsStore.MostBytes) + "}");

        var store = SettingsStore.Open(FilePath, () => Clock);

        Assert.Empty(store.Values);
        Assert.Contains($"more than a settings file's {SettingsStore.MostBytes}", Assert.Single(warnings.Lines));
        Assert.True(File.Exists(FilePath + ".unreadable-20261223T101112Z"));
    }

    // A dotfile manager keeps the real file elsewhere and links it here: writes reach that file, and the link stays a link.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_symbolic_link_is_written_through_to_the_file_it_leads_to(bool targetExists)
    {
        using var warnings = new CapturedWarnings();
        var dotfiles = Path.Combine(_folder, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var target = Path.Combine(dotfiles, "car-workshop.json");
        if (targetExists) File.WriteAllText(target, "{\"rated\": 1}\n");
        File.CreateSymbolicLink(FilePath, target);

        var store = SettingsStore.Open(FilePath, () => Clock);
        store.SetInt("ConsentSet", 2);

        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(FilePath, follow: false));
        Assert.Equal(target, File.ResolveLinkTarget(FilePath, returnFinalTarget: false)!.FullName);
        Assert.Equal(targetExists ? "rated=1,ConsentSet=2" : "ConsentSet=2", Text(SettingsStore.Open(target).Values));
        Assert.Equal(Text(SettingsStore.Open(target).Values), Text(SettingsStore.Open(FilePath).Values));
        Assert.Empty(warnings.Lines);
        Assert.Empty(Directory.GetFiles(dotfiles, "*.tmp"));
    }

    private static string Text(IReadOnlyDictionary<string, int> values) =>
        string.Join(",", values.OrderBy(p => p.Key == "rated" ? 0 : 1).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    // Two copies of the game on one file: each write merges with what the other wrote, so a flag set by one survives the other's
    // writes, and a count that both add to ends with both additions.
    [Fact]
    public void Two_copies_on_one_file_keep_each_others_changes()
    {
        var first = SettingsStore.Open(FilePath);
        var second = SettingsStore.Open(FilePath);
        first.MarkAsCount("rateUsCheck");
        second.MarkAsCount("rateUsCheck");

        first.SetInt("rated", 1);
        second.SetInt("muted", 1);
        first.SetInt("rateUsCheck", first.GetInt("rateUsCheck") + 1);
        second.SetInt("rateUsCheck", 1);
        second.SetInt("rateUsCheck", 2);
        first.SetInt("muted", 0);

        var disk = SettingsStore.Open(FilePath).Values;
        Assert.Equal(new Dictionary<string, int> { ["muted"] = 0, ["rateUsCheck"] = 3, ["rated"] = 1 }, disk);
        // Each copy reads the other's values from its last write on; a count stays its own tally, as the game's working copy is.
        Assert.Equal(1, second.GetInt("rated"));
        Assert.Equal(1, first.GetInt("rateUsCheck"));
    }

    [Fact]
    public void Two_copies_counting_at_once_lose_no_count()
    {
        const int Each = 100;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var copies = new[] { SettingsStore.Open(FilePath), SettingsStore.Open(FilePath) };
        using var start = new Barrier(copies.Length);
        var threads = copies.Select((store, i) => new Thread(() =>
        {
            store.MarkAsCount("rateUsCheck");
            start.SignalAndWait();
            for (int n = 0; n < Each; n++)
            {
                store.SetInt("rateUsCheck", store.GetInt("rateUsCheck") + 1);
                store.SetInt($"copy{i}", n);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var disk = SettingsStore.Open(FilePath);
        Assert.Equal(2 * Each, disk.GetInt("rateUsCheck"));
        Assert.Equal((Each - 1, Each - 1), (disk.GetInt("copy0"), disk.GetInt("copy1")));
    }

    private static Dictionary<string, int> Parse(string pairs)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in pairs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            values[key] = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return values;
    }

    // An explicit path (the --settings option) beats the environment variable, which beats the user's configuration folder.
    [Theory]
    [InlineData("/given/s.json", "/env/s.json", "/xdg", "/given/s.json")]
    [InlineData(null, "/env/s.json", "/xdg", "/env/s.json")]
    [InlineData(null, null, "/xdg", "/xdg/car-workshop/settings.json")]
    [InlineData(null, null, null, "/home/player/.config/car-workshop/settings.json")]
    [InlineData(null, null, "relative/config", "/home/player/.config/car-workshop/settings.json")]
    public void The_settings_file_is_found_by_option_then_environment_then_configuration_folder(string? given, string? env, string? xdg, string expected)
    {
        string?[] saved = [Environment.GetEnvironmentVariable(SettingsStore.EnvironmentVariable), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetEnvironmentVariable("HOME")];
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.EnvironmentVariable, env);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", "/home/player");
            Assert.Equal(expected, SettingsStore.DefaultPath(given));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.EnvironmentVariable, saved[0]);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved[1]);
            Environment.SetEnvironmentVariable("HOME", saved[2]);
        }
    }
}
