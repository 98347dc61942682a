/*
 * Runs the built game as a separate process on a virtual X display and plays it with synthetic
 * mouse input. A headless engine is stepped first to learn where the engine part rests, and that
 * position becomes the pixel to tap. From then on the test sees the game only through the journal
 * file it writes: each input is sent after the journal line proving the previous one took effect.
 */
using System.Diagnostics;
using CarWorkshop.Game;
using CarWorkshop.Game.Dragging;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Hostile;

namespace CarWorkshop.Tests.Desktop;

/// <summary>In the real window, through the X server: a tap picks the engine up, it follows the pointer with no button held, and
/// a right click lets it go, back home with its "uh-uh", as a release short of its slot would.</summary>
[Collection("game state")]
public sealed class RightClickWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed. A search that finds nothing
    /// gives an empty string, which the caller turns into a missing window.
    /// </summary>
    private string Tool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>Where the engine waits once its handler is on, as a headless run of the same scene has it.</summary>
    private static System.Numerics.Vector2 EngineAtRest()
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
        engine.LoadSceneNow("scene2");
        // Steps until the handler is attached, for at most 1200 frames, which is 20 simulated
        // seconds.
        for (int i = 0; i < 60 * 20 && engine.Find("engine")?.GetComponent<distance_formula>() is null; i++)
            engine.Step(1f / 60f);
        return FocusRing.MiddleOf(engine.Find("engine")!);
    }

    [Fact]
    public void A_right_click_lets_a_part_carried_after_a_tap_go_back_home()
    {
        var at = EngineAtRest();
        var folder = Directory.CreateTempSubdirectory("cw-right-").FullName;
        var journal = Path.Combine(folder, "run.journal");
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, """{ "AdsPopUp": 1 }""");
        var start = new ProcessStartInfo(GameProcess.Game) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--scene", "scene2", "--no-ads", "--offline", "--settings", settings, "--journal", journal }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(start)!;
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += static (_, _) => { };
        // Both pipes are drained and thrown away, because a full pipe would block the game in the
        // middle of a write.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var bound = TimeSpan.FromSeconds(90);
        // Rereads the whole journal on each call. Before the game has created the file the list is
        // empty, so callers simply poll again.
        List<string> Lines()
        {
            var lines = new List<string>();
            try
            {
                // The sharing flags let the journal be read while the game still has it open for
                // writing.
                using var reader = new StreamReader(new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                while (reader.ReadLine() is { } line) lines.Add(line);
            }
            catch (FileNotFoundException)
            {
            }
            return lines;
        }
        bool WaitFor(string part)
        {
            while (!Lines().Any(l => l.Contains(part, StringComparison.Ordinal)))
            {
                // The 90 seconds run from launch and are shared by all the waits, not granted to
                // each one.
                if (clock.Elapsed > bound || game.HasExited) return false;
                Thread.Sleep(50);
            }
            return true;
        }
        try
        {
            Assert.True(WaitFor("add object=\"engine\" component=distance_formula"), "the engine never waited to be picked up");
            var window = Tool("search", "--onlyvisible", "--name", "^Car Workshop$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            Assert.False(string.IsNullOrEmpty(window), "the window did not open");
            // A 1280x720 window shows 72 pixels a unit around its middle.
            int x = (int)(640 + at.X * 72), y = (int)(360 - at.Y * 72);
            // Pixel y grows downward, hence the minus: a part at (-2, 1) is tapped at (496, 288).
            // The button is up again after 0.05 s, so the later move carries the part with nothing
            // held.
            Tool("mousemove", "--window", window!, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            Assert.True(WaitFor("carry object=\"engine\""), "the tap did not pick the engine up");
            Tool("mousemove", "--window", window!, (x + 60).ToString(), (y - 40).ToString(), "sleep", "0.2", "click", "3");
            Assert.True(WaitFor("drop object=\"engine\""), "the right click did not let the engine go");
            Assert.True(WaitFor("object=\"engine\" clip=\"synth:nope\""), "the engine did not go back with its sound");
            var lines = Lines();
            // Checked only after the return sound is journalled, when a placement would already
            // have shown.
            Assert.DoesNotContain(lines, l => l.Contains("operation=\"enginePlace\"", StringComparison.Ordinal));
        }
        finally
        {
            // The game must be gone before its folder is deleted, also when an assertion failed.
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }
}
