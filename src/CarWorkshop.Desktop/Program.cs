namespace CarWorkshop.Desktop;

public static class Program
{
    public static int Main(string[] args)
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

        // Output files go into folders that exist: a mistyped path must not leave new folders about the disk.
        foreach (var (what, path) in new[] { ("write the log to", options.LogPath == "-" ? null : options.LogPath), ("save the screenshot to", options.ScreenshotPath) })
        {
            if (path is not null && OutputFolderProblem(path) is { } problem)
            {
                Console.Error.WriteLine($"car-workshop: cannot {what} {path}: {problem}");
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

    /// <summary>Why a file cannot be written at <paramref name="path"/> as far as its folder goes, or null when the folder is there.</summary>
    public static string? OutputFolderProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path";
        }
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"the folder {folder} does not exist";
        return null;
    }
}
