using System.Diagnostics;

namespace CarWorkshop.Tests.Hostile;

/// <summary>An Xvfb display of the test's own, for runs that need the window; ended with the fixture.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public VirtualDisplay() : this(150)
    {
    }

    /// <summary>A display numbered from <paramref name="from"/> up, the first free one.</summary>
    public static VirtualDisplay From(int from) => new(from);

    private VirtualDisplay(int from)
    {
        // Another test run on this machine may take a number between our look and the server's start: then the next one.
        for (int number = from; number < from + 40; number++)
        {
            // A lock of a live server means taken; Xvfb clears a dead one's lock and socket itself.
            if (LockHolder(number) is { } holder && IsAlive(holder)) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            server.ErrorDataReceived += static (_, _) => { };
            server.OutputDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            bool Ours() => LockHolder(number) == server.Id && File.Exists($"/tmp/.X11-unix/X{number}");
            while (!Ours() && clock.Elapsed < TimeSpan.FromSeconds(20) && !server.HasExited) Thread.Sleep(20);
            if (!server.HasExited && Ours())
            {
                _server = server;
                Name = $":{number}";
                return;
            }
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
        throw new InvalidOperationException($"no Xvfb display could be started from :{from}");
    }

    private static int? LockHolder(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool IsAlive(int pid) => Directory.Exists($"/proc/{pid}");

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Ends the server at once, as a crash would.</summary>
    public void Kill()
    {
        if (!_server.HasExited) _server.Kill();
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        // A killed server leaves its lock and socket; the number is ours to free.
        File.Delete($"/tmp/.X{Name[1..]}-lock");
        File.Delete($"/tmp/.X11-unix/X{Name[1..]}");
    }
}
