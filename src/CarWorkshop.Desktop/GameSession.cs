using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Host;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Start-up cannot go on; <see cref="Exception.Message"/> is the one line to print, and the status is 2.</summary>
public sealed class StartFailure(string line) : Exception(Excerpt.Escape(line, 1000));

/// <summary>
/// What a run is made of before anything is shown: the scenes read and checked, the log and journal open, the engine
/// built for the command line. Needs no window, so the window side makes it on a worker while the window opens.
/// </summary>
public sealed class GameSession : IDisposable
{
    private GameSession(SceneLibrary scenes, DebugLog log, RunJournal? journal, Engine engine, HouseAds? ads)
    {
        Scenes = scenes;
        Log = log;
        Journal = journal;
        Engine = engine;
        Ads = ads;
    }

    public SceneLibrary Scenes { get; }
    public DebugLog Log { get; }
    public RunJournal? Journal { get; }
    public Engine Engine { get; }
    /// <summary>The house adverts of the window; null headless.</summary>
    public HouseAds? Ads { get; }

    /// <summary>Opens everything in the order a fault is reported: scene data, the log, the journal, then what the command line names.</summary>
    /// <param name="window">The run is in the window: house adverts (unless <c>--no-ads</c>) and a link opener.</param>
    /// <param name="contentRoot">Where the scenes are; the game's own folder when null.</param>
    /// <exception cref="StartFailure">The first fault, as its one line.</exception>
    public static GameSession Open(CommandLine options, bool window, string? contentRoot = null)
    {
        SceneLibrary scenes;
        try
        {
            scenes = GameAssembly.LoadScenes(contentRoot);
        }
        catch (SceneDataException e)
        {
            throw new StartFailure($"car-workshop: scene data error: {e.Message}");
        }

        DebugLog log;
        try
        {
            // A person who just plays gets a quiet terminal: the log goes to its file, or to stdout when asked with "-".
            log = options.LogPath == "-" ? new DebugLog(Console.Out) : new DebugLog(null, options.LogPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"car-workshop: cannot write the log to {Program.Shown(options.LogPath!)}: {e.Message}");
        }

        RunJournal? journal = null;
        try
        {
            // "-" is stdout, as for the log.
            if (options.JournalPath is { } journalPath) journal = journalPath == "-" ? new RunJournal(Console.Out) : RunJournal.Open(journalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Dispose();
            throw new StartFailure($"car-workshop: cannot write the journal to {Program.Shown(options.JournalPath!)}: {e.Message}");
        }

        try
        {
            HouseAds? houseAds = null;
            // The window's adverts are the house ones; --no-ads keeps them from ever loading.
            var engine = GameSetup.Create(options, scenes, log,
                window ? settings => houseAds = new HouseAds(settings, fill: !options.NoAds, restSeconds: HouseAds.RestFrom(settings)) { Journal = journal } : null, journal);
            if (window) engine.App.LinkOpener = OperatingSystem.IsWindows() ? new WindowsLinkOpener() : new XdgLinkOpener();
            return new GameSession(scenes, log, journal, engine, houseAds);
        }
        catch (UsageException e)
        {
            journal?.Dispose();
            log.Dispose();
            throw new StartFailure($"car-workshop: {e.Message} (see --help)");
        }
    }

    public void Dispose()
    {
        Journal?.Dispose();
        Log.Dispose();
    }
}
