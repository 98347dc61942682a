/*
 * Turns the argument list into one checked set of options, and holds the help text that describes
 * them. Parse walks the arguments once, letting small local readers consume the value that follows
 * an option, and only then checks which options go together, so their order on the command line
 * does not matter to those checks. The first problem found ends parsing with a UsageException
 * whose message names the option at fault. The setters are private, so callers only read the
 * result.
 */
using System.Globalization;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>The options of the command line; anything unknown or malformed is a <see cref="UsageException"/>.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The defaults named in this text are repeated by hand from the property initialisers below
    /// (scene1, seed 1, 900 seconds), so change both together. The indentation of the closing
    /// quotes is stripped from each line, and no line of text may be indented less than that.
    /// </summary>
    public const string Usage = """
        Usage: car-workshop [options]

          --scene NAME         start at scene NAME (scene1 menu, scene2 body, scene3 trim, scene4 lights,
                               scene6 cash machine, scene5 final; demo and bench show the engine, adsdemo tries every advert)
          --headless           no window and no sound: fixed steps of 1/60 s, as fast as it can
          --seed N             seed of the game's random numbers (default 1)
          --no-ads             never load an advert
          --offline, --online  force internet reachability off or on
          --settings PATH      settings file (default $CAR_WORKSHOP_SETTINGS, else
                               $XDG_CONFIG_HOME/car-workshop/settings.json, else ~/.config/car-workshop/settings.json;
                               on Windows %APPDATA%\car-workshop\settings.json)
          --log PATH           write the debug log to PATH, in a folder that exists; "--log -" writes it to stdout
          --journal PATH       write one line per event of the run to PATH, in a folder that exists (docs/journal-format.md);
                               "--journal -" writes it to stdout
          --screenshot PATH    save the window's picture (PNG, in a folder that exists) at game time --at SECONDS
                               (stepped 1/60 s a frame), then quit
          --at SECONDS[,...]   when to take the screenshot; several times in increasing order take one picture each,
                               numbered from 1 before PATH's extension (shot.png: shot-1.png, shot-2.png, ...)
          --bench SECONDS      run that long (game time when headless), then print frame time and allocation figures
          --first-frame        print the milliseconds from process start to the first frame shown, then quit
          --autoplay           let the built-in player play, through the pointer as a person would
          --clumsy             with --autoplay: drop some parts short of their goal first
          --input WAY          with --autoplay: how the player plays: drag (hold the button, the default), click
                               (click to pick up, click again to let go), keys (Tab, Enter and the arrows, no pointer)
                               or pad (the same on a scripted gamepad: the d-pad, A, B, Start, a gentle stick for fine steps)
          --xdotool            with --input keys in the window: send the player's keys through xdotool to the window
          --home               with --autoplay: on the final screen go home to the menu instead of building again
          --replay             with --rounds: build again every round (without --home or --replay the rounds alternate,
                               building again first)
          --rate               with --autoplay: answer the rating prompt Yes (opens the store page) instead of No
          --until NAME         with --autoplay: stop with status 0 once scene NAME has been loaded
          --rounds N           with --autoplay: play N whole rounds, from where the game starts through the final screen
                               and home or replay, then end with status 0
          --soak               with --rounds: the benchmark mode for long sessions: after each round print its memory,
                               garbage collections, faults, and game and wall time
          --max-seconds S      with --until or --rounds: give up after S seconds of game time (default 900; with --rounds
                               for each round), status 1
          --help               show this help

        Keys: drag with the left mouse button, or click to pick up and click again to let go (the right button
        or Escape lets a carried thing go); Escape is the back key and leaves fullscreen; M mutes and
        unmutes (kept for the next start); F11 toggles fullscreen.
        """;

    /// <summary>
    /// Parse stores the name as given, without checking that such a scene exists.
    /// </summary>
    public string Scene { get; private set; } = "scene1";
    public bool Headless { get; private set; }
    public int Seed { get; private set; } = 1;
    public bool NoAds { get; private set; }
    /// <summary>
    /// Three states: true or false forces reachability on or off, and null means neither option was
    /// given.
    /// </summary>
    public bool? Online { get; private set; }
    public string? SettingsPath { get; private set; }
    public string? LogPath { get; private set; }
    public string? JournalPath { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>The game times of the screenshots, increasing; empty without --at.</summary>
    public IReadOnlyList<double> ScreenshotTimes { get; private set; } = [];
    /// <summary>
    /// Null means no benchmark, which keeps a missing option apart from an explicit 0. FrameBench
    /// skips 120 frames and needs 100 more, so 3 seconds headless (180 frames at 1/60 s) give no
    /// figures, while 4 seconds (240 frames) do.
    /// </summary>
    public double? BenchSeconds { get; private set; }
    public bool FirstFrame { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Clumsy { get; private set; }
    public PlayerInput Input { get; private set; }
    public bool Xdotool { get; private set; }
    /// <summary>
    /// Input has a value even when the option is missing, so it cannot show whether the person
    /// typed it; this flag lets Parse reject an explicit --input drag without --autoplay.
    /// </summary>
    private bool _inputGiven;
    public bool Home { get; private set; }
    public bool Rate { get; private set; }
    public string? Until { get; private set; }
    public bool Replay { get; private set; }
    /// <summary>Whole rounds to play; 0 without --rounds.</summary>
    public int Rounds { get; private set; }
    public bool Soak { get; private set; }
    /// <summary>
    /// AutoplayRun compares this with the game time since the current round began, or since the run
    /// began when it plays to a scene.
    /// </summary>
    public double MaxSeconds { get; private set; } = 900;
    public bool Help { get; private set; }

    /// <summary>Where the screenshot at <see cref="ScreenshotTimes"/>[<paramref name="index"/>] is saved: the path itself for a
    /// single time, else the path numbered from 1 before its extension.</summary>
    public string ScreenshotFile(int index)
    {
        // Needs a path, which Parse guarantees whenever there are times: it refuses --at without
        // --screenshot.
        var path = ScreenshotPath!;
        if (ScreenshotTimes.Count <= 1) return path;
        var folder = Path.GetDirectoryName(path);
        // The index counts from 0 and the file number from 1: with several times, shots/shot.png
        // at index 1 becomes shots/shot-2.png.
        var name = $"{Path.GetFileNameWithoutExtension(path)}-{index + 1}{Path.GetExtension(path)}";
        // A bare file name has an empty folder part, and a root path has none (null); both give
        // the numbered name alone.
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Reads the argument after the current option and moves the loop's own i past it, so
            // the loop does not then take the value for an option. Call it once per option.
            string Value()
            {
                // Only a double dash marks a missing value, so "--log -" and "--seed -5" are
                // accepted while "--log --headless" is refused.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            double Seconds()
            {
                var text = Value();
                // Written as !(v >= 0) because NaN fails every comparison and so is refused along
                // with negative numbers; v < 0 would let it through. Infinity needs its own test,
                // since text such as 1e999 parses successfully to it. The invariant culture keeps
                // the point as decimal separator on every machine.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0) || double.IsInfinity(v))
                    throw new UsageException($"{arg} takes a number of seconds, not {Excerpt.Quote(text)}");
                return v;
            }
            double[] Times()
            {
                var text = Value();
                // Split returns at least one part, so --at never yields an empty array; an empty
                // part, as in "1,,2", fails to parse below.
                var parts = text.Split(',');
                var times = new double[parts.Length];
                for (int t = 0; t < parts.Length; t++)
                {
                    if (!double.TryParse(parts[t], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0) || double.IsInfinity(v))
                        throw new UsageException($"{arg} takes a number of seconds, not {Excerpt.Quote(text)}");
                    // Strictly increasing: "1,2.5" passes, while "2,2" and "3,1" are refused.
                    if (t > 0 && !(v > times[t - 1]))
                        throw new UsageException($"{arg} takes its times in increasing order, not {Excerpt.Quote(text)}");
                    times[t] = v;
                }
                return times;
            }
            // Names match exactly, case included. A repeated option simply overwrites its earlier
            // value, so the last of --offline and --online wins.
            switch (arg)
            {
                case "--scene": c.Scene = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--seed":
                {
                    var text = Value();
                    // A leading sign is allowed, so negative seeds work; a number beyond the range
                    // of int fails here like any other malformed text.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed takes a whole number, not {Excerpt.Quote(text)}");
                    c.Seed = seed;
                    break;
                }
                case "--no-ads": c.NoAds = true; break;
                case "--offline": c.Online = false; break;
                case "--online": c.Online = true; break;
                case "--settings": c.SettingsPath = Value(); break;
                case "--log": c.LogPath = Value(); break;
                case "--journal": c.JournalPath = Value(); break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--at": c.ScreenshotTimes = Times(); break;
                case "--bench": c.BenchSeconds = Seconds(); break;
                case "--first-frame": c.FirstFrame = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--clumsy": c.Clumsy = true; break;
                case "--xdotool": c.Xdotool = true; break;
                case "--input":
                {
                    var text = Value();
                    c.Input = text switch
                    {
                        "drag" => PlayerInput.Drag,
                        "click" => PlayerInput.Click,
                        "keys" => PlayerInput.Keys,
                        "pad" => PlayerInput.Pad,
                        _ => throw new UsageException($"--input takes drag, click, keys or pad, not \"{text}\""),
                    };
                    c._inputGiven = true;
                    break;
                }
                case "--home": c.Home = true; break;
                case "--rate": c.Rate = true; break;
                case "--until": c.Until = Value(); break;
                case "--replay": c.Replay = true; break;
                case "--soak": c.Soak = true; break;
                case "--rounds":
                {
                    var text = Value();
                    // Digits only, without sign or spaces. Zero is refused because Rounds == 0
                    // stands for the option being absent in the checks below and in AutoplayRun.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
                        throw new UsageException($"--rounds takes a whole number of rounds from 1, not {Excerpt.Quote(text)}");
                    c.Rounds = rounds;
                    break;
                }
                case "--max-seconds": c.MaxSeconds = Seconds(); break;
                // Only sets a flag: the remaining arguments are still parsed and the combinations
                // below still checked.
                case "--help" or "-h": c.Help = true; break;
                default: throw new UsageException($"unknown option {Excerpt.Quote(arg)}");
            }
        }
        // These checks wait until the whole list is read, because either half of a pair may come
        // first.
        if (c.ScreenshotPath is not null && c.ScreenshotTimes.Count == 0) throw new UsageException("--screenshot needs --at SECONDS");
        if (c.ScreenshotTimes.Count > 0 && c.ScreenshotPath is null) throw new UsageException("--at goes with --screenshot PATH");
        if (c.ScreenshotPath is not null && c.Headless) throw new UsageException("--screenshot needs the window; leave out --headless");
        if (c.FirstFrame && c.Headless) throw new UsageException("--first-frame needs the window; leave out --headless");
        if (c._inputGiven && !c.Autoplay) throw new UsageException("--input goes with --autoplay");
        // Input becomes Keys through --input, which the check above ties to --autoplay, so
        // --autoplay needs no test of its own here.
        if (c.Xdotool && (c.Input != PlayerInput.Keys || c.Headless)) throw new UsageException("--xdotool goes with --input keys in the window");
        // Several of these may be given at once; the message names the first in this fixed order,
        // so "--rate --clumsy" complains about --clumsy.
        if ((c.Clumsy || c.Home || c.Replay || c.Rate || c.Until is not null || c.Rounds > 0) && !c.Autoplay)
            throw new UsageException($"{(c.Clumsy ? "--clumsy" : c.Home ? "--home" : c.Replay ? "--replay" : c.Rate ? "--rate" : c.Until is not null ? "--until" : "--rounds")} goes with --autoplay");
        if (c.Home && c.Replay) throw new UsageException("--home and --replay exclude each other");
        if (c.Rounds > 0 && c.Until is not null) throw new UsageException("--rounds and --until exclude each other: a run ends at one goal");
        if (c.Rounds > 0 && c.BenchSeconds is not null) throw new UsageException("--rounds and --bench exclude each other; --rounds N --soak measures rounds");
        // Unlike --replay, --home is accepted without --rounds.
        if (c.Replay && c.Rounds == 0) throw new UsageException("--replay goes with --rounds");
        if (c.Soak && c.Rounds == 0) throw new UsageException("--soak goes with --rounds");
        return c;
    }
}

/// <summary>
/// GameSession.Open also catches this type while the engine is being made, closes the journal and
/// log, and passes the message on in a StartFailure with a pointer to --help. Keep messages to a
/// phrase that reads well inside that line.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
