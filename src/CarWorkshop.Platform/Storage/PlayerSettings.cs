using CarWorkshop.Platform.Diagnostics;

namespace CarWorkshop.Platform.Storage;

/// <summary>What the player can set on the settings card, and the keys they can rebind.</summary>
public enum Setting { MusicVolume, EffectsVolume, VoiceVolume, Fullscreen, Captions, CalmMotion, InputHelp }

/// <summary>The actions of the keyboard, each on one key the settings file can rebind (<see cref="Fine"/> held with
/// <see cref="Next"/> goes back, with the arrows it moves a carried thing in fine steps).</summary>
public enum KeyAction { Next, Press, PressAlt, Up, Down, Left, Right, Back, Pause, Mute, Fullscreen, Fine, FineAlt }

/// <summary>The player's own choices, kept in the settings store under keys of their own beside the game's, which they never touch.</summary>
/// <remarks>
/// An absent key gives its default, and the defaults are the game as it plays without a settings card. A value out of range
/// gives the default too, and start-up says so once on stderr, naming the key (<see cref="Report"/>); the value stays in the file
/// until the player sets that choice, so nothing the file holds is lost. Keys are GLFW key codes, the same as Raylib's.
/// </remarks>
public sealed class PlayerSettings
{
    /// <summary>One choice: its key in the settings file, its default and its range.</summary>
    public readonly record struct Choice(string Key, int Default, int Min, int Max, int Step = 1);

    /// <summary>The settings file's keys of the choices, in <see cref="Setting"/> order. These names are stored: never rename one.</summary>
    public static readonly Choice[] Choices =
    [
        new("musicVolume", 100, 0, 100, 10),
        new("effectsVolume", 100, 0, 100, 10),
        new("voiceVolume", 100, 0, 100, 10),
        new("fullscreen", 0, 0, 1),
        new("captions", 0, 0, 1),
        new("calmMotion", 0, 0, 1),
        new("inputHelp", 0, 0, 1),
    ];

    /// <summary>The settings file's keys of the key bindings and their default keys, in <see cref="KeyAction"/> order. Stored names too.</summary>
    public static readonly (string Key, int Default)[] Bindings =
    [
        ("keyNext", 258),       // Tab
        ("keyPress", 257),      // Enter
        ("keyPressAlt", 32),    // Space
        ("keyUp", 265),
        ("keyDown", 264),
        ("keyLeft", 263),
        ("keyRight", 262),
        ("keyBack", 256),       // Escape
        ("keyPause", 80),       // P
        ("keyMute", 77),        // M
        ("keyFullscreen", 300), // F11
        ("keyFine", 340),       // left Shift
        ("keyFineAlt", 344),    // right Shift
    ];

    /// <summary>The mute choice, kept by the sound board under this key (1 muted).</summary>
    public const string MutedKey = "muted";

    private readonly SettingsStore _store;
    private readonly int[] _values = new int[Choices.Length];
    private readonly int[] _keys = new int[Bindings.Length];

    public PlayerSettings(SettingsStore store)
    {
        _store = store;
        for (int i = 0; i < Choices.Length; i++) _values[i] = Read(Choices[i]);
        for (int i = 0; i < Bindings.Length; i++) _keys[i] = ReadKey(i);
    }

    /// <summary>Raised after a choice changed.</summary>
    public event Action<Setting>? Changed;

    public int this[Setting s] => _values[(int)s];

    public bool On(Setting s) => _values[(int)s] != 0;

    /// <summary>A volume as a gain from 0 to 1.</summary>
    public float Gain(Setting s) => _values[(int)s] / 100f;

    public bool CalmMotion => _values[(int)Setting.CalmMotion] != 0;

    public bool Captions => _values[(int)Setting.Captions] != 0;

    /// <summary>With calm motion, the share of a pulse's, bob's or shake's size that is kept, and of the stars and confetti.</summary>
    public const float CalmShare = 0.4f;

    /// <summary>The share of motion kept: <see cref="CalmShare"/> with calm motion on, else all of it.</summary>
    public float MotionShare => CalmMotion ? CalmShare : 1f;

    /// <summary>A looping motion's target, brought nearer to where it rests with calm motion on.</summary>
    public float Calmed(float target, float rest) => CalmMotion ? rest + (target - rest) * CalmShare : target;

    /// <summary>The key code bound to the action.</summary>
    public int KeyOf(KeyAction action) => _keys[(int)action];

    /// <summary>The volume a clip plays at: music for a loop that lives across scenes (the background music), voice for the
    /// spoken lines, effects for the rest.</summary>
    public static Setting VolumeOf(string clip, bool loop, bool keptAlive) =>
        loop && keptAlive ? Setting.MusicVolume
        : clip.StartsWith("Sounds/voice", StringComparison.Ordinal) ? Setting.VoiceVolume : Setting.EffectsVolume;

    /// <summary>Sets a choice, kept in range, and writes it through to the file.</summary>
    public void Set(Setting s, int value)
    {
        var c = Choices[(int)s];
        value = Math.Clamp(value, c.Min, c.Max);
        if (_values[(int)s] == value && _store.HasKey(c.Key)) return;
        _values[(int)s] = value;
        _store.SetInt(c.Key, value);
        Changed?.Invoke(s);
    }

    /// <summary>One step up or down (a volume by its step, a switch flipped either way).</summary>
    public void StepBy(Setting s, int steps)
    {
        var c = Choices[(int)s];
        if (c.Max == 1) Set(s, _values[(int)s] == 0 ? 1 : 0);
        else Set(s, _values[(int)s] + steps * c.Step);
    }

    /// <summary>Says once on stderr what the file holds that the game cannot use: a key no one knows, a value out of range.</summary>
    /// <param name="gameKeys">The game's own keys, known too.</param>
    /// <returns>The lines said, for tests.</returns>
    public List<string> Report(IReadOnlyCollection<string> gameKeys)
    {
        var lines = new List<string>();
        foreach (var (key, value) in _store.Values)
        {
            int choice = IndexOfChoice(key), binding = IndexOfBinding(key);
            string? line = null;
            if (choice >= 0)
            {
                var c = Choices[choice];
                if (value < c.Min || value > c.Max)
                    line = $"settings: {Excerpt.Quote(key)} is {value}, outside {c.Min} to {c.Max}; using {c.Default}";
            }
            else if (binding >= 0)
            {
                if (!IsKeyCode(value)) line = $"settings: {Excerpt.Quote(key)} is {value}, not a key code; using {Bindings[binding].Default}";
            }
            else if (key != MutedKey && !Contains(gameKeys, key))
            {
                line = $"settings: unknown key {Excerpt.Quote(key)} left as it is";
            }
            if (line is null) continue;
            lines.Add(line);
            EngineWarnings.Warn(Excerpt.Escape(line, int.MaxValue));
        }
        return lines;
    }

    private static bool Contains(IReadOnlyCollection<string> keys, string key)
    {
        foreach (var k in keys)
            if (k == key) return true;
        return false;
    }

    private int Read(Choice c)
    {
        if (!_store.HasKey(c.Key)) return c.Default;
        int v = _store.GetInt(c.Key);
        return v < c.Min || v > c.Max ? c.Default : v;
    }

    private int ReadKey(int i)
    {
        var (key, fallback) = Bindings[i];
        if (!_store.HasKey(key)) return fallback;
        int v = _store.GetInt(key);
        return IsKeyCode(v) ? v : fallback;
    }

    private static int IndexOfChoice(string key)
    {
        for (int i = 0; i < Choices.Length; i++)
            if (Choices[i].Key == key) return i;
        return -1;
    }

    private static int IndexOfBinding(string key)
    {
        for (int i = 0; i < Bindings.Length; i++)
            if (Bindings[i].Key == key) return i;
        return -1;
    }

    /// <summary>A GLFW key code: printable keys, the function and navigation keys, the keypad and the modifiers.</summary>
    public static bool IsKeyCode(int k) =>
        k is 32 or 39 or 59 or 61 or 96 or 161 or 162
        || k is >= 44 and <= 57 || k is >= 65 and <= 93
        || k is >= 256 and <= 269 || k is >= 280 and <= 284 || k is >= 290 and <= 314
        || k is >= 320 and <= 336 || k is >= 340 and <= 348;
}
