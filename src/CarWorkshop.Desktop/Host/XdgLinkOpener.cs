using System.ComponentModel;
using System.Diagnostics;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop.Host;

/// <summary>Opens links with the desktop's handler: <c>xdg-open</c> with the link as its one argument, never through a shell.</summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            // Not waited for: the handler may keep running as long as the browser or store it started.
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            Console.Error.WriteLine($"car-workshop: cannot open {url}: {e.Message}");
        }
    }
}
