/*
 * Checks the player's settings from three sides: the file on disk, the written documentation and
 * the choice of volume. The file tests write a settings file into a temporary folder, start a
 * headless engine on it through Start, and compare the engine's PlayerSettings, the captured
 * warnings and the file's content afterwards. A restart is simply a second Start on the same path.
 * The documentation test walks the game's own tables of choices and bindings and looks up a table
 * row for each. The last test needs no file or engine, since it only maps a clip and two flags to
 * a setting.
 */
using System.Text.Json;
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>The player's choices in the settings file: kept across restarts beside the game's four keys, and bad values reported by name.</summary>
[Collection(EngineWarningsCollection.Name)]
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and cannot
    /// see another's file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "car-workshop-choices-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, "settings.json");

    public PlayerSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private const string GameKeys = """{ "AdsPopUp": 1, "ConsentSet": 1, "rated": 0, "rateUsCheck": 3 }""";

    /// <summary>Starts the game as the command line does, on the settings file; the engine and the warning lines it printed.</summary>
    private (Engine Engine, string[] Warnings) Start()
    {
        // The capture covers start-up only. The lines are read for the return value before the
        // using disposes it, while the engine lives on.
        using var warnings = new CapturedWarnings();
        var engine = GameSetup.Create(CommandLine.Parse(["--headless", "--settings", FilePath]), GameAssembly.LoadScenes(), new DebugLog(null), null);
        return (engine, warnings.Lines);
    }

    /// <summary>
    /// GetInt32 throws on anything but a whole number, so this also fails if the game writes a
    /// value of another kind.
    /// </summary>
    private Dictionary<string, int> FileValues()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        var values = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.GetInt32();
        return values;
    }

    [Fact]
    public void A_file_of_only_the_four_game_keys_gives_the_game_as_it_always_played()
    {
        File.WriteAllText(FilePath, GameKeys);
        var (engine, warnings) = Start();

        Assert.Empty(warnings);
        var p = engine.PlayerSettings;
        Assert.Equal(100, p[Setting.MusicVolume]);
        Assert.Equal(100, p[Setting.EffectsVolume]);
        Assert.Equal(100, p[Setting.VoiceVolume]);
        Assert.False(p.On(Setting.Fullscreen));
        Assert.False(p.Captions);
        Assert.False(p.CalmMotion);
        Assert.False(p.On(Setting.InputHelp));
        Assert.Equal(256, p.KeyOf(KeyAction.Back));
        Assert.Equal(80, p.KeyOf(KeyAction.Pause));
        Assert.Equal(258, p.KeyOf(KeyAction.Next));
        // Reading the choices writes nothing.
        Assert.Equal(JsonSerializer.Deserialize<Dictionary<string, int>>(GameKeys), FileValues());
    }

    [Fact]
    public void Every_choice_survives_a_restart_under_its_own_key_and_the_game_keys_stay()
    {
        File.WriteAllText(FilePath, GameKeys);
        var (engine, _) = Start();
        var p = engine.PlayerSettings;
        p.Set(Setting.MusicVolume, 30);
        // Two steps down from the default of 100 must give 80, so one step of a volume is 10.
        p.StepBy(Setting.EffectsVolume, -2);
        p.Set(Setting.VoiceVolume, 0);
        p.StepBy(Setting.Fullscreen, 1);
        p.Set(Setting.Captions, 1);
        p.Set(Setting.CalmMotion, 1);
        // Stepping back from the default 0 must give 1: a choice of two values wraps round at its
        // lower end.
        p.StepBy(Setting.InputHelp, -1);
        p.Set(Setting.MusicVolume, 130);  // kept in range

        // No save is called and the engine is still running, so each change must already have
        // reached the file by itself.
        var values = FileValues();
        // The comparison covers the whole file but not the order of its keys. Music shows 100, the
        // 130 cut to its maximum and not the earlier 30, and no binding appears because none was
        // changed.
        Assert.Equal(new Dictionary<string, int>
        {
            ["AdsPopUp"] = 1, ["ConsentSet"] = 1, ["rated"] = 0, ["rateUsCheck"] = 3,
            ["musicVolume"] = 100, ["effectsVolume"] = 80, ["voiceVolume"] = 0,
            ["fullscreen"] = 1, ["captions"] = 1, ["calmMotion"] = 1, ["inputHelp"] = 1,
        }, values);

        var (again, warnings) = Start();
        Assert.Empty(warnings);
        var q = again.PlayerSettings;
        Assert.Equal(100, q[Setting.MusicVolume]);
        Assert.Equal(80, q[Setting.EffectsVolume]);
        Assert.Equal(0, q[Setting.VoiceVolume]);
        Assert.Equal(0f, q.Gain(Setting.VoiceVolume));
        Assert.True(q.On(Setting.Fullscreen) && q.Captions && q.CalmMotion && q.On(Setting.InputHelp));
    }

    [Fact]
    public void A_rebound_key_is_read_back()
    {
        File.WriteAllText(FilePath, """{ "keyPause": 79, "keyNext": 32 }""");
        var (engine, warnings) = Start();
        Assert.Empty(warnings);
        Assert.Equal(79, engine.PlayerSettings.KeyOf(KeyAction.Pause));
        Assert.Equal(32, engine.PlayerSettings.KeyOf(KeyAction.Next));
        // Press is absent from the file, so it must keep its default beside the two rebound keys.
        Assert.Equal(257, engine.PlayerSettings.KeyOf(KeyAction.Press));
    }

    // What the file holds, the one line start-up says, and what the game uses for the key at fault.
    [Theory]
    [InlineData("\"musicVolume\": 250", "settings: \"musicVolume\" is 250, outside 0 to 100; using 100")]
    [InlineData("\"voiceVolume\": -1", "settings: \"voiceVolume\" is -1, outside 0 to 100; using 100")]
    [InlineData("\"calmMotion\": 2", "settings: \"calmMotion\" is 2, outside 0 to 1; using 0")]
    [InlineData("\"musicVolum\": 50", "settings: unknown key \"musicVolum\" left as it is")]
    [InlineData("\"keyPause\": 5", "settings: \"keyPause\" is 5, not a key code; using 80")]
    public void A_bad_value_or_unknown_key_is_said_once_by_name_and_loses_nothing_else(string entry, string line)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces stay as
        // JSON.
        var text = $$"""{ "AdsPopUp": 1, "rated": 1, "rateUsCheck": 5, "effectsVolume": 40, {{entry}} }""";
        File.WriteAllText(FilePath, text);

        var (engine, warnings) = Start();

        // Comparing the whole array proves that exactly one line was printed, with nothing about
        // the sound entries.
        Assert.Equal(["car-workshop: " + line], warnings);
        var p = engine.PlayerSettings;
        Assert.Equal(40, p[Setting.EffectsVolume]);
        Assert.Equal(100, p[Setting.MusicVolume]);
        // The row with -1 expects 100 here: a value out of range gives way to the default, not to
        // the nearest bound, which would be 0.
        Assert.Equal(100, p[Setting.VoiceVolume]);
        Assert.False(p.CalmMotion);
        Assert.Equal(80, p.KeyOf(KeyAction.Pause));
        Assert.Equal(1, engine.Settings.GetInt("rated"));
        Assert.Equal(5, engine.Settings.GetInt("rateUsCheck"));
        // Not set aside, and not rewritten: the file stays as the player left it.
        Assert.Equal(text, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_folder, "*.unreadable-*"));
    }
}

/// <summary>docs/settings-file.md names every key the game reads from the settings file for the player, with its default.</summary>
public sealed class SettingsFileDocTests
{
    /// <summary>
    /// A row starts with a bar, so cell 0 is empty and the key's name stands in cell 1.
    /// </summary>
    private static string[] Cells(string line) => line.Split('|').Select(c => c.Trim()).ToArray();

    [Fact]
    public void Every_choice_and_every_binding_is_documented_with_its_default()
    {
        var lines = File.ReadAllLines(Path.Combine(CarWorkshop.Tests.Game.RoomTests.SourceRoot(), "docs", "settings-file.md"));
        // SingleOrDefault throws when two rows name the key and gives null when none does, which
        // becomes a readable failure. The backticks make the match cover the whole name, not a
        // part of a longer one.
        string Row(string key) => lines.SingleOrDefault(l => l.StartsWith('|') && Cells(l)[1].Contains($"`{key}`"))
            ?? throw new Xunit.Sdk.XunitException($"docs/settings-file.md has no row for \"{key}\"");
        // The loop runs over the game's own list, so a choice added there without a row fails
        // here.
        foreach (var c in PlayerSettings.Choices)
        {
            var cells = Cells(Row(c.Key));
            Assert.True(cells[2].StartsWith($"{c.Min} ", StringComparison.Ordinal) && cells[2].Contains($" {c.Max}"), $"{c.Key}: range \"{cells[2]}\"");
            Assert.Equal(c.Default.ToString(System.Globalization.CultureInfo.InvariantCulture), cells[3]);
        }
        foreach (var (key, code) in PlayerSettings.Bindings)
        {
            // A row may name several keys, then their defaults in the same order: "`keyUp`, `keyDown`" and "265, 264 (arrows)".
            var cells = Cells(Row(key));
            var names = cells[1].Split(',').Select(n => n.Trim().Trim('`')).ToList();
            // Takes the numbers and drops the words: "265, 264 (arrows)" gives 265 and 264, so
            // `keyDown`, second in its row, is checked against 264.
            var codes = System.Text.RegularExpressions.Regex.Matches(cells[2], @"\b\d+\b").Select(m => m.Value).ToList();
            // The position is tested before it is used as an index, so a missing name or too few
            // codes fails with the message below instead of throwing.
            Assert.True(names.IndexOf(key) is var at && at >= 0 && at < codes.Count && codes[at] == code.ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"{key}: documented as \"{cells[2]}\", the game's default is {code}");
        }
    }
}

/// <summary>Which of the three volumes each of the game's clips plays at.</summary>
public sealed class VolumeKindTests
{
    /// <summary>
    /// Looping alone does not make music: the tune is also kept alive between scenes, while the
    /// glue loops and stays an effect. The voice row has the same flags as the burst, so there the
    /// clip's name decides.
    /// </summary>
    [Theory]
    [InlineData("synth:tune", true, true, Setting.MusicVolume)]
    [InlineData("Sounds/voice3.wav", false, false, Setting.VoiceVolume)]
    [InlineData("synth:burst", false, false, Setting.EffectsVolume)]
    [InlineData("synth:hiss", false, false, Setting.EffectsVolume)]
    [InlineData("synth:glue", true, false, Setting.EffectsVolume)]   // the glue's squelch loops, but within its scene
    public void A_clip_plays_at_the_volume_of_its_kind(string clip, bool loop, bool keptAlive, Setting volume) =>
        Assert.Equal(volume, PlayerSettings.VolumeOf(clip, loop, keptAlive));
}
