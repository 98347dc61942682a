/*
 * Runs the program's entry point inside the test process and checks its exit status and what it
 * prints, for refused command lines, output files that cannot be written, and help. Tests of
 * refusals go through RunMain, which captures stderr; the two that read stdout swap Console.Out
 * themselves. Those writers belong to the whole process, so each swap is undone in a finally block
 * and the class sits in a collection that does not run in parallel with others.
 */
using CarWorkshop.Desktop;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>Tests that run the program: it redirects the process's console and plays the game with its process-wide values, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    /// <summary>
    /// Must equal the literal in the Collection attribute on CommandLineTests: the string alone
    /// ties that class to this definition, and with it to DisableParallelization.
    /// </summary>
    public const string Name = "console";
}

/// <summary>Anything unknown or malformed on the command line stops start-up with one clear line and status 2.</summary>
[Collection("console")]
public sealed class CommandLineTests
{
    /// <summary>
    /// Each message is the bare reason; the test adds the program's prefix and the hint at --help.
    /// Some rows mark borders: "--headless" after --scene is not taken as its value, while "-1"
    /// after --max-seconds is taken and then refused; "3,9,9" fails because equal times are not
    /// increasing; "+3" is refused although it reads as a whole number.
    /// </summary>
    public static TheoryData<string[], string> BadArguments() => new()
    {
        { ["--bogus"], "unknown option \"--bogus\"" },
        { ["scene2"], "unknown option \"scene2\"" },
        { ["--scene"], "--scene needs a value" },
        { ["--scene", "--headless"], "--scene needs a value" },
        { ["--seed", "x"], "--seed takes a whole number, not \"x\"" },
        { ["--seed", "1.5"], "--seed takes a whole number, not \"1.5\"" },
        { ["--bench", "abc"], "--bench takes a number of seconds, not \"abc\"" },
        { ["--max-seconds", "-1"], "--max-seconds takes a number of seconds, not \"-1\"" },
        { ["--screenshot", "shot.png", "--at", "Infinity"], "--at takes a number of seconds, not \"Infinity\"" },
        { ["--screenshot", "shot.png", "--at", "1,,2"], "--at takes a number of seconds, not \"1,,2\"" },
        { ["--screenshot", "shot.png", "--at", "3,9,9"], "--at takes its times in increasing order, not \"3,9,9\"" },
        { ["--screenshot", "shot.png"], "--screenshot needs --at SECONDS" },
        { ["--at", "3"], "--at goes with --screenshot PATH" },
        { ["--headless", "--screenshot", "shot.png", "--at", "1"], "--screenshot needs the window; leave out --headless" },
        { ["--headless", "--first-frame"], "--first-frame needs the window; leave out --headless" },
        { ["--clumsy"], "--clumsy goes with --autoplay" },
        { ["--until", "scene3"], "--until goes with --autoplay" },
        { ["--rounds", "2"], "--rounds goes with --autoplay" },
        { ["--autoplay", "--rounds", "0"], "--rounds takes a whole number of rounds from 1, not \"0\"" },
        { ["--autoplay", "--rounds", "+3"], "--rounds takes a whole number of rounds from 1, not \"+3\"" },
        { ["--autoplay", "--rounds", "2", "--until", "scene1"], "--rounds and --until exclude each other: a run ends at one goal" },
        { ["--autoplay", "--rounds", "2", "--bench", "10"], "--rounds and --bench exclude each other; --rounds N --soak measures rounds" },
        { ["--autoplay", "--rounds", "2", "--home", "--replay"], "--home and --replay exclude each other" },
        { ["--autoplay", "--replay"], "--replay goes with --rounds" },
        { ["--autoplay", "--soak"], "--soak goes with --rounds" },
        { ["--input", "click"], "--input goes with --autoplay" },
        { ["--autoplay", "--xdotool"], "--xdotool goes with --input keys in the window" },
        { ["--autoplay", "--input", "keys", "--xdotool", "--headless"], "--xdotool goes with --input keys in the window" },
        { ["--autoplay", "--input", "mouse"], "--input takes drag, click, keys or pad, not \"mouse\"" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_list_is_refused_with_its_reason(string[] args, string message)
    {
        // Parse alone must give the exact text; the run through Main below then shows that the
        // same text reaches stderr and sets the status.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);

        var (status, error) = RunMain(args);
        Assert.Equal(2, status);
        Assert.Contains($"car-workshop: {message} (see --help)", error);
    }

    [Theory]
    [InlineData("--scene", "nowhere")]
    [InlineData("--autoplay", "--until", "nowhere")]
    public void A_scene_that_does_not_exist_is_refused_with_the_list_of_those_that_do(params string[] args)
    {
        var (status, error) = RunMain([.. args, "--headless"]);

        Assert.Equal(2, status);
        // The order of the names is part of the check, with scene6 before scene5. The names after
        // those are only looked for anywhere in the output.
        Assert.Contains("no scene named \"nowhere\" (the scenes are scene1, scene2, scene3, scene4, scene6, scene5, ", error);
        Assert.Contains("demo", error);
        Assert.Contains("bench", error);
    }

    [Theory]
    [InlineData("/tmp/shots/shot.png", "3", "/tmp/shots/shot.png")]
    [InlineData("/tmp/shots/shot.png", "3,9.5,16", "/tmp/shots/shot-1.png /tmp/shots/shot-2.png /tmp/shots/shot-3.png")]
    [InlineData("shot", "1,2", "shot-1 shot-2")]
    public void Several_screenshot_times_number_their_pictures_before_the_extension(string path, string at, string files)
    {
        var options = CommandLine.Parse(["--screenshot", path, "--at", at]);

        // Parsed with the invariant culture, so that "9.5" means nine and a half on a machine
        // whose decimal sign is a comma.
        Assert.Equal(at.Split(',').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)), options.ScreenshotTimes);
        // ScreenshotFile takes an index from 0 while the names count from 1, so index 0 of three
        // times gives shot-1.png. A single time leaves the path as given, and a path without an
        // extension gets the number at its end.
        Assert.Equal(files.Split(' '), Enumerable.Range(0, options.ScreenshotTimes.Count).Select(options.ScreenshotFile));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_refused_with_its_reason()
    {
        // A folder where the log file should be: it cannot be opened for writing.
        var folder = Directory.CreateTempSubdirectory("cw-log-").FullName;

        var (status, error) = RunMain(["--headless", "--log", folder]);

        Assert.Equal(2, status);
        // Only the start is compared; the reason after the colon is left open.
        Assert.StartsWith($"car-workshop: cannot write the log to {folder}: ", error);
    }

    [Theory]
    [InlineData("--log", "cannot write the log to")]
    [InlineData("--screenshot", "cannot save the screenshot to")]
    [InlineData("--journal", "cannot write the journal to")]
    public void An_output_file_in_a_folder_that_does_not_exist_is_refused_and_no_folder_is_made(string option, string what)
    {
        var root = Directory.CreateTempSubdirectory("cw-out-").FullName;
        var path = Path.Combine(root, "missing", "deeper", "out.png");
        // A screenshot needs --at and is refused together with --headless, so it has its own
        // argument list; the other two options run headless.
        string[] args = option == "--screenshot" ? ["--screenshot", path, "--at", "1"] : ["--headless", option, path];

        var (status, error) = RunMain(args);

        Assert.Equal(2, status);
        // The whole of stderr is compared, so any further line fails the test. The folder named is
        // the file's direct parent, "deeper", though "missing" above it is absent as well.
        Assert.Equal($"car-workshop: {what} {path}: the folder {Path.GetDirectoryName(path)} does not exist", error.Trim());
        // Looking for the upper folder is enough, since "deeper" cannot exist without it.
        Assert.False(Directory.Exists(Path.Combine(root, "missing")));
    }

    // An option's value from a script or a paste may hold line breaks, escapes or a whole file: the error stays one short line.
    [Theory]
    [InlineData("--scene", "a\nb", "--headless")]
    [InlineData("--at", "1\n2", "--screenshot", "s.png")]
    [InlineData("--bench", "x\u001b[31mred")]
    [InlineData("--rounds", "2\r\n3", "--autoplay")]
    [InlineData("--max-seconds", "\n")]
    [InlineData("--seed", "LONG")]
    [InlineData("LONG")]
    [InlineData("--scene", "LONG", "--headless")]
    public void A_bad_value_is_echoed_escaped_and_cut_on_one_line(params string[] args)
    {
        var value = new string('v', 10_000);
        // Attribute arguments must be constants, so the rows hold the marker LONG and the long
        // value is put in here. Rows without the marker pass through unchanged.
        args = [.. args.Select(a => a.Replace("LONG", value))];

        var (status, error) = RunMain(args);

        Assert.Equal(2, status);
        // A raw line feed echoed from the value would split the message into two entries and fail
        // here, so only the carriage return and the escape character need checks of their own.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("car-workshop: ", line);
        Assert.DoesNotContain('\r', line);
        Assert.DoesNotContain('\u001b', line);
        // The limit is far below the 10,000 characters of the long value, so echoing it uncut
        // fails. The failure message is itself cut to 200 characters.
        Assert.True(line.Length < 400, $"{line.Length} characters: {line[..Math.Min(200, line.Length)]}");
    }

    [Fact]
    public void The_journal_to_stdout_is_written_there_as_the_log_is_and_no_file_named_dash_appears()
    {
        var folder = Directory.CreateTempSubdirectory("cw-dash-").FullName;
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        int status;
        try
        {
            // The settings path lies in a fresh folder, which keeps the run away from the player's
            // own settings file, and --max-seconds ends the run.
            status = Program.Main(["--headless", "--scene", "demo", "--max-seconds", "0.5", "--journal", "-", "--log", "-",
                "--settings", Path.Combine(folder, "settings.json")]);
        }
        finally
        {
            Console.SetOut(saved);
        }

        Assert.Equal(0, status);
        // Log and journal share stdout here, and the journal's first record must come before
        // anything else.
        Assert.StartsWith("0 0.000000 scene name=\"demo\"", output.ToString());
        // Taken as a plain file name, "-" would land in the current directory.
        Assert.False(File.Exists(Path.Combine(Directory.GetCurrentDirectory(), "-")));
    }

    [Fact]
    public void Help_names_the_settings_variable_and_the_log_to_stdout()
    {
        Assert.Contains("$" + SettingsStore.EnvironmentVariable, CommandLine.Usage);
        Assert.Contains("--log -", CommandLine.Usage);
    }

    // The help ends its last line, so a shell prompt or the next output starts on a line of its own.
    [Fact]
    public void Help_prints_the_usage_ending_in_a_newline()
    {
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int status;
        try
        {
            status = Program.Main(["--help"]);
        }
        finally
        {
            Console.SetOut(saved);
        }
        Assert.Equal(0, status);
        Assert.Contains(CommandLine.Usage + Environment.NewLine, output.ToString());
    }

    /// <summary>
    /// Runs Main with stderr captured and returns its status with the text. Stdout is left alone.
    /// An exception from Main passes on to the test, after the real stderr is put back.
    /// </summary>
    internal static (int Status, string Error) RunMain(string[] args)
    {
        // The engine's warnings keep the stderr they were made with.
        _ = EngineWarnings.Output;
        var saved = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated from left to right, so Main has finished before the
            // text is read; the other order would return an empty string.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(saved);
        }
    }
}
