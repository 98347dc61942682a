using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A full disk or a closed pipe under stdout or stderr must not end the game with a stack trace: stdout stops with one
        // line (and status 1 at the end), stderr stops silently, having nowhere to say it.
        var (savedOut, savedError) = (Console.Out, Console.Error);
        OutputFailures.Reset();
        var stdout = new GuardedWriter(savedOut, "to standard output");
        Console.SetOut(stdout);
        Console.SetError(new GuardedWriter(savedError, null));
        try
        {
            int status = Run(args);
            stdout.Flush();
            return OutputFailures.Status(status);
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    private static int Run(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"car-workshop: {e.Message} (see --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (WorkingFolderProblem(options) is { } lost)
        {
            Console.Error.WriteLine(lost);
            return 2;
        }
        // Every path given is a full one; but starting a helper program (fontconfig, the link opener) asks for the working
        // folder and fails while it is gone, so the game works from the root folder then.
        if (!WorkingFolderExists()) Directory.SetCurrentDirectory("/");

        // Output files go into folders that exist: a mistyped path must not leave new folders about the disk.
        foreach (var (what, path) in new[]
        {
            ("write the log to", options.LogPath == "-" ? null : options.LogPath),
            ("write the journal to", options.JournalPath == "-" ? null : options.JournalPath),
            ("save the screenshot to", options.ScreenshotPath),
        })
        {
            if (path is not null && OutputFolderProblem(path) is { } problem)
            {
                Console.Error.WriteLine($"car-workshop: cannot {what} {Shown(path)}: {problem}");
                return 2;
            }
        }

        if (!options.Headless) return WindowRunner.Run(options);
        try
        {
            using var session = GameSession.Open(options, window: false);
            return HeadlessRunner.Run(options, session.Engine, Console.Out);
        }
        catch (StartFailure e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"car-workshop: {e.Message} (see --help)");
            return 2;
        }
    }

    /// <summary>A path from outside as it is shown in a message: one line, cut when long.</summary>
    public static string Shown(string path) => Excerpt.Escape(path, 160);

    /// <summary>
    /// The line to print when a relative path was given but the working folder it is relative to has been deleted (a terminal
    /// left in a removed folder), else null. Asked once here, so no later use of the path ends the run with a stack trace.
    /// </summary>
    public static string? WorkingFolderProblem(CommandLine options)
    {
        foreach (var (option, path) in new[]
        {
            ("--settings", options.SettingsPath ?? Environment.GetEnvironmentVariable(SettingsStore.EnvironmentVariable)),
            ("--log", options.LogPath == "-" ? null : options.LogPath),
            ("--journal", options.JournalPath == "-" ? null : options.JournalPath),
            ("--screenshot", options.ScreenshotPath),
        })
        {
            if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) continue;
            try
            {
                _ = Directory.GetCurrentDirectory();
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"car-workshop: cannot use the relative path {Shown(path)} of {option}: the working folder no longer exists; give a full path or start the game from a folder that exists";
            }
        }
        return null;
    }

    private static bool WorkingFolderExists()
    {
        try
        {
            return Directory.Exists(Directory.GetCurrentDirectory());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/> as far as its folder goes, or null when the folder is there.</summary>
    public static string? OutputFolderProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return "not a usable path";
        }
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"the folder {Shown(folder)} does not exist";
        return null;
    }
}
