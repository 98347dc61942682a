/*
 * Starts the built game on a virtual X display, takes the display or the window away, and checks
 * the exit status and what is left on stderr. Both tests launch through Start, which drains stdout
 * in the background and leaves stderr to be read once the game has ended. The window test also
 * uses Xdotool, first to find the window and then to close it.
 */
using System.Diagnostics;

namespace CarWorkshop.Tests.Hostile;

/// <summary>The X display or the window taken from under the game: one line of its own and status 1, never Xlib's lines or a silent crash.</summary>
public sealed class LostDisplayTests
{
    // Killed at random in the first quarter second of start-up: in the probe, in the window's GLX set-up (where the process used
    // to die of SIGSEGV, about one start in six) or just after.
    [Fact]
    public void An_X_server_that_dies_during_start_up_ends_the_game_with_one_line_and_status_1()
    {
        // The fixed seed gives the same 24 delays, each 0 to 249 ms, on every run; where in
        // start-up each one lands still depends on the machine's speed.
        var random = new Random(7);
        var settings = Path.Combine(Directory.CreateTempSubdirectory("cw-xdie-").FullName, "settings.json");
        for (int start = 0; start < 24; start++)
        {
            using var display = VirtualDisplay.From(200);
            var game = Start(display, settings);
            Thread.Sleep(random.Next(250));
            display.Kill();
            // A game that hangs past 30 s is killed, which on Unix gives status 137 (128 + 9), so
            // the check for status 1 below reports it instead of the test waiting for ever.
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            var error = game.StandardError.ReadToEnd();
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(game.ExitCode == 1 && lines.Length == 1, $"start {start}: status {game.ExitCode}, stderr: {error}");
            Assert.StartsWith("car-workshop: ", lines[0]);
        }
    }

    [Fact]
    public void A_window_destroyed_by_another_program_ends_the_game_with_one_line_and_status_1()
    {
        using var display = VirtualDisplay.From(230);
        var game = Start(display, Path.Combine(Directory.CreateTempSubdirectory("cw-close-").FullName, "settings.json"));
        string window = "";
        var clock = Stopwatch.StartNew();
        while (window.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(200);
            // An empty answer means no window has that name yet, so the loop asks again; of
            // several matches the first is taken.
            window = Xdotool(display, "search", "--name", "Car Workshop").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Assert.NotEqual("", window);
        Thread.Sleep(500);

        Xdotool(display, "windowclose", window);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game went on without its window");
        // A machine without a sound device may add a line about it, which says nothing about the
        // window.
        var lines = game.StandardError.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.Contains("sound device", StringComparison.Ordinal)).ToList();
        Assert.Equal(1, game.ExitCode);
        Assert.Equal($"car-workshop: the window was taken away by another program on the X display {display.Name}; the game ends", Assert.Single(lines));
    }

    private static Process Start(VirtualDisplay display, string settings)
    {
        var start = new ProcessStartInfo(GameProcess.Game) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--scene", "demo", "--no-ads", "--settings", settings }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        var game = Process.Start(start)!;
        // The empty handler discards stdout as it arrives; left unread, a full pipe would block
        // the game.
        game.OutputDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        return game;
    }

    private static string Xdotool(VirtualDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var tool = Process.Start(start)!;
        // Read before the wait, so that a full pipe cannot keep the tool from exiting. Its status
        // is ignored: a failed search shows only as empty output.
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        return output;
    }
}
