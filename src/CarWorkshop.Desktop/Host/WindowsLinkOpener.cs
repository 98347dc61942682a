using System.ComponentModel;
using System.Diagnostics;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop.Host;

/// <summary>
/// Opens links on Windows with the handler the player chose for the link's scheme (ShellExecute, the system's opener; no
/// command interpreter is involved). The link is the one thing handed over, with no parameters. ShellExecute would also start
/// a program named by a path, so only a link with a scheme of its own (not a file or network path) is handed over.
/// </summary>
public sealed class WindowsLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        if (!IsLink(url))
        {
            Console.Error.WriteLine($"car-workshop: cannot open {url}: not a link");
            return;
        }
        try
        {
            // Not waited for: the handler may keep running as long as the browser or store it started.
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Win32Exception e)
        {
            // No handler for the scheme (the store's, on a desktop without a store app).
            Console.Error.WriteLine($"car-workshop: cannot open {url}: {e.Message}");
        }
    }

    /// <summary>True for an absolute link whose scheme is not a file's: "market://…", "https://…", not "C:\…" or "\\host\…".</summary>
    public static bool IsLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && !uri.IsUnc && uri.Scheme.Length > 1;
}
