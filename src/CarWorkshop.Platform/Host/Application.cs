using CarWorkshop.Platform.Diagnostics;

namespace CarWorkshop.Platform.Host;

public enum ScreenOrientation { Unknown, Portrait, LandscapeLeft, LandscapeRight }

/// <summary>Opens links with the system; the desktop passes the link as one argument, never through a shell.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Engine-wide settings that the window honours, and the requests the game makes of the system.</summary>
public sealed class Application
{
    private readonly List<string> _opened = new();

    public Application() => NetworkWatch.WarmUp();

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Unknown;
    public bool MultiTouchEnabled { get; set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Forces internet reachability on or off; null asks the system.</summary>
    public bool? InternetOverride { get; set; }

    /// <summary>Opens links; null only records them (headless runs).</summary>
    public ILinkOpener? LinkOpener { get; set; }

    public IReadOnlyList<string> OpenedLinks => _opened;

    public void Quit() => QuitRequested = true;

    /// <summary>Hands the link to the system; a link that cannot be opened is reported on stderr and play goes on as if it had opened.</summary>
    public void OpenUrl(string url)
    {
        _opened.Add(url);
        try
        {
            LinkOpener?.Open(url);
        }
        catch (Exception e)
        {
            // Whatever the system's opener throws, the game's own steps around the request must still run.
            EngineWarnings.Warn($"cannot open {url}: {e.Message}");
        }
    }

    /// <summary>True when some network interface other than loopback is up (or as overridden).</summary>
    public bool InternetReachable => InternetOverride ?? NetworkWatch.Reachable;
}
