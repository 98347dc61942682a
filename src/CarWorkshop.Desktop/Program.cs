using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Host;
using CarWorkshop.Game;
using CarWorkshop.Platform;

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

        // Before any worker thread allocates a picture buffer.
        if (!options.Headless) NativeHeap.MapLargeBlocks();
        // The first rasterise pays for loading Skia; that overlaps reading the scenes and opening the window.
        var warmUp = options.Headless ? null : WindowRunner.WarmUp(GameAssembly.ContentRoot);

        SceneLibrary scenes;
        try
        {
            scenes = GameAssembly.LoadScenes();
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"car-workshop: scene data error: {e.Message}");
            return 2;
        }

        DebugLog log;
        try
        {
            // A person who just plays gets a quiet terminal: the log goes to its file, or to stdout when asked with "-".
            log = options.LogPath == "-" ? new DebugLog(Console.Out) : new DebugLog(null, options.LogPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"car-workshop: cannot write the log to {options.LogPath}: {e.Message}");
            return 2;
        }
        using var _ = log;

        RunJournal? journal = null;
        try
        {
            if (options.JournalPath is { } journalPath) journal = RunJournal.Open(journalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"car-workshop: cannot write the journal to {options.JournalPath}: {e.Message}");
            return 2;
        }
        using var __ = journal;
        try
        {
            if (options.Headless) return HeadlessRunner.Run(options, GameSetup.Create(options, scenes, log, ads: null, journal), Console.Out);

            // The window's adverts are the house ones; --no-ads keeps them from ever loading.
            HouseAds? houseAds = null;
            var engine = GameSetup.Create(options, scenes, log, settings => houseAds = new HouseAds(settings, fill: !options.NoAds), journal);
            engine.App.LinkOpener = new XdgLinkOpener();
            return WindowRunner.Run(options, engine, scenes, houseAds, warmUp);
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
