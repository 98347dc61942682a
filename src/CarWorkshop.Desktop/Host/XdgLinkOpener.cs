using System.ComponentModel;
using System.Diagnostics;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop.Host;

/// <summary>Opens links with the desktop's handler: <c>xdg-open</c> with the link as its one argument, never through a shell.</summary>
/// <remarks>
/// The handler's own output (xdg-open and the browser it starts print warnings and usage notes) is kept off the game's terminal:
/// it is read and dropped. When the handler fails, its first line of complaint becomes the game's one line.
/// </remarks>
/// <param name="program">The opener to run; <c>xdg-open</c> found on PATH unless a test names another.</param>
/// <param name="error">Where the one line goes; stderr when null.</param>
public sealed class XdgLinkOpener(string program = "xdg-open", TextWriter? error = null) : ILinkOpener
{
    public void Open(string url)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (Win32Exception e)
        {
            Report(url, e.Message);
            return;
        }
        process.StandardInput.Close();
        // Not waited for by the game: the handler may keep running as long as the browser or store it started, which holds the
        // pipes too, so they are drained until the last of them lets go.
        _ = Task.Run(() => Watch(process, url));
    }

    private async Task Watch(Process process, string url)
    {
        using (process)
        {
            var output = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var firstLine = process.StandardError.ReadLineAsync();
            var errors = DrainAfter(firstLine, process.StandardError);
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                // Its complaint comes before it exits; a moment more for the pipe to hand it over.
                await Task.WhenAny(firstLine, Task.Delay(500)).ConfigureAwait(false);
                var said = firstLine.IsCompletedSuccessfully && !string.IsNullOrWhiteSpace(firstLine.Result) ? firstLine.Result.Trim() : null;
                Report(url, said is null ? $"{Path.GetFileName(program)} ended with status {process.ExitCode}" : $"{Path.GetFileName(program)} said \"{Excerpt.Escape(said, 120)}\" (status {process.ExitCode})");
            }
            try
            {
                await Task.WhenAll(output, errors).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // A pipe closed under the reader: nothing more to drop.
            }
        }
    }

    private static async Task DrainAfter(Task first, StreamReader reader)
    {
        await first.ConfigureAwait(false);
        while (await reader.ReadLineAsync().ConfigureAwait(false) is not null)
        {
        }
    }

    private void Report(string url, string reason)
    {
        try
        {
            (error ?? Console.Error).WriteLine($"car-workshop: cannot open {Excerpt.Escape(url, 160)}: {reason}");
        }
        catch (Exception e) when (OutputFailures.IsWriteFault(e))
        {
            // Nowhere to say it.
        }
    }
}
