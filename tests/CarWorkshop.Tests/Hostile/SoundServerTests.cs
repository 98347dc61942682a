using System.Net.Sockets;

namespace CarWorkshop.Tests.Hostile;

/// <summary>A sound system that never answers must not hold the window: the frames go on, and the game says in one line that it plays silent.</summary>
public sealed class SoundServerTests(SoundServerTests.BenchRuns runs) : IClassFixture<SoundServerTests.BenchRuns>
{
    public static readonly string[] Faults = ["silent server", "FIFO as the ALSA configuration"];

    /// <summary>The bench run of every fault, all started at once: each is 8 s of frames that share nothing, one window each.</summary>
    public sealed class BenchRuns : IDisposable
    {
        private readonly VirtualDisplay _display = new();
        private readonly Dictionary<string, Task<GameProcess.Result>> _runs = new();

        public BenchRuns()
        {
            foreach (var fault in Faults) _runs[fault] = Task.Run(() => Run(fault, _display.Name));
        }

        internal GameProcess.Result For(string fault) => _runs[fault].GetAwaiter().GetResult();

        public void Dispose()
        {
            // Every run ends within its bound; the display goes after them.
            foreach (var run in _runs.Values) ((IAsyncResult)run).AsyncWaitHandle.WaitOne();
            _display.Dispose();
        }
    }

    /// <summary>A sound server that accepts every connection and never says a word, as a hung PulseAudio does.</summary>
    private sealed class SilentServer : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        private readonly List<Socket> _held = new();

        public SilentServer(string path)
        {
            _listener.Bind(new UnixDomainSocketEndPoint(path));
            _listener.Listen(16);
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var client = await _listener.AcceptAsync();
                        lock (_held) _held.Add(client);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Closed with the test.
                }
            });
        }

        public void Dispose()
        {
            _listener.Dispose();
            lock (_held) _held.ForEach(s => s.Dispose());
        }
    }

    private static int FramesDrawn(string benchOutput)
    {
        var found = System.Text.RegularExpressions.Regex.Match(benchOutput, @"bench: (?:frames=(\d+)|measured \d+ steady frames \((\d+) frames in all)");
        Assert.True(found.Success, benchOutput);
        return int.Parse(found.Groups[1].Success ? found.Groups[1].Value : found.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    // The bench runs 8 s of frames from the first one; held by the old open it took 34 s (a FIFO held it for ever). The bench
    // needs 100 frames after its 120 of warm-up: 4 s gave 88 on a machine busy with the rest of the suite.
    [Theory]
    [InlineData("silent server")]
    [InlineData("FIFO as the ALSA configuration")]
    public void A_sound_system_that_never_answers_leaves_the_frames_running_and_the_game_plays_silent(string fault)
    {
        var run = runs.For(fault);

        // Held by the open, the loop drew a frame or two in the whole run. How many it draws beyond that depends on how busy the
        // machine is, so a bench that measured too few steady frames to give figures (status 1) still shows the loop ran on.
        Assert.True(run.Took < TimeSpan.FromSeconds(20), run.ToString());
        var soundLines = new List<string>();
        foreach (var line in run.ErrorLines)
            if (!line.StartsWith("bench: measured ", StringComparison.Ordinal)) soundLines.Add(line);
        Assert.True(FramesDrawn(run.Output + "\n" + run.Error) >= 30, run.ToString());
        Assert.True(run.Status == 0 || run.Error.Contains("run longer", StringComparison.Ordinal), run.ToString());
        Assert.Equal("car-workshop: the sound device did not answer within 3 s; the game runs silent", Assert.Single(soundLines));
    }

    private static GameProcess.Result Run(string fault, string display)
    {
        var folder = Directory.CreateTempSubdirectory("cw-sound-").FullName;
        var socket = Path.Combine(folder, "pulse.sock");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["PULSE_SERVER"] = "unix:" + socket };
        using var server = fault == "silent server" ? new SilentServer(socket) : null;
        if (server is null)
        {
            var fifo = Path.Combine(folder, "alsa.conf");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();
            environment["ALSA_CONFIG_PATH"] = fifo;
        }

        return GameProcess.Run(["--scene", "demo", "--bench", "8", "--no-ads", "--settings", Path.Combine(folder, "settings.json")],
            TimeSpan.FromSeconds(60), environment);
    }
}
