/*
 * Runs WindowStart.Run with delegates for preparing, opening, closing and playing, then checks the
 * exit status, the error text and the order of calls. The nested Window records those calls in a
 * list, and the nested Game records whether it was disposed. One test swaps the fake preparation
 * for GameSession.Open on a temporary content folder, so a real parse error takes the same path.
 * The last test leaves the window out and compares the sound files in the content with freshly
 * synthesised samples.
 */
using CarWorkshop.Desktop;
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Platform;
using SoundBake;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The window's start-up: the game is made while the window opens, and a fault in the game's data still stops it before play.</summary>
public sealed class WindowStartTests
{
    private sealed class Game : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>What the fake window saw, in order.</summary>
    private sealed class Window
    {
        /// <summary>
        /// Locked on every write, since preparing and opening overlap and calls may come from
        /// different threads; the tests read it only after Run has returned.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Null means the window opened; any other text is the line that Run is expected to report.
        /// </summary>
        public string? Problem;

        public string? Open()
        {
            // Recorded before the result is known, so a failed opening still leaves "open" in the
            // list, with no "close" after it.
            lock (Events) Events.Add("open");
            return Problem;
        }

        public void Close()
        {
            lock (Events) Events.Add("close");
        }

        public int Play(Game game)
        {
            lock (Events) Events.Add("play");
            // Differs from the fault statuses 1 and 2, so seeing it come out of Run proves that
            // the result of play is passed on.
            return 7;
        }
    }

    [Fact]
    public void The_game_is_made_while_the_window_opens_and_played_once_both_are_done()
    {
        // The two events form a handshake: preparing waits for opening to begin, and opening waits
        // for the game to be made. Running either one to its end before the other would leave a
        // wait unanswered, and the 20-second limits turn that into a failure instead of a hang.
        using var opening = new ManualResetEventSlim();
        using var made = new ManualResetEventSlim();
        var window = new Window();
        var game = new Game();
        var error = new StringWriter();

        int status = WindowStart.Run(
            prepare: () =>
            {
                // Made in order, the window would never open while this waits.
                if (!opening.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the game was made before the window began to open");
                made.Set();
                return game;
            },
            open: () =>
            {
                opening.Set();
                Assert.True(made.Wait(TimeSpan.FromSeconds(20)), "the window waited for nothing while the game was made");
                return window.Open();
            },
            close: window.Close, play: window.Play, error);

        Assert.Equal(7, status);
        Assert.Equal(["open", "play", "close"], window.Events);
        Assert.True(game.Disposed);
        Assert.Equal("", error.ToString());
    }

    [Theory]
    // A fault in the data closes the opened window and ends start-up before play, with its one line.
    [InlineData(null, true, 2, "car-workshop: scene data error: Scenes/scene1.json:3: broken", "open close")]
    // It outranks a display that cannot be used, as when the data was checked before the window.
    [InlineData("car-workshop: cannot open the window: no display", true, 2, "car-workshop: scene data error: Scenes/scene1.json:3: broken", "open")]
    [InlineData("car-workshop: cannot open the window: no display", false, 1, "car-workshop: cannot open the window: no display", "open")]
    public void A_fault_ends_start_up_with_its_one_line_and_nothing_is_played(string? displayProblem, bool brokenData, int expectedStatus, string expectedLine, string expectedEvents)
    {
        var window = new Window { Problem = displayProblem };
        var game = new Game();
        var error = new StringWriter();

        int status = WindowStart.Run(
            prepare: () => brokenData ? throw new StartFailure("car-workshop: scene data error: Scenes/scene1.json:3: broken") : game,
            window.Open, window.Close, window.Play, error);

        // With both faults present the status is 2, not the display's 1.
        Assert.Equal(expectedStatus, status);
        // Compares the whole output, so when both faults occur the display's line must not appear
        // as well.
        Assert.Equal(expectedLine + Environment.NewLine, error.ToString());
        Assert.Equal(expectedEvents.Split(' '), window.Events);
        // With a display fault alone the game was still made, so Run must dispose it; with broken
        // data it was never handed over and stays undisposed.
        Assert.Equal(!brokenData, game.Disposed);
    }

    [Fact]
    public void A_malformed_scene_file_in_the_content_stops_the_window_start_with_the_file_named()
    {
        var root = Directory.CreateTempSubdirectory("cw-start-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            // The array is closed by a brace on the first line, which is why the expected message
            // ends in ":1".
            File.WriteAllText(Path.Combine(root, "Scenes", "scene1.json"), "{ \"objects\": [ }");
            var options = CommandLine.Parse([]);
            var window = new Window();
            var error = new StringWriter();

            // The session is ignored by the play delegate; were it called, "play" would show up in
            // the events.
            int status = WindowStart.Run(() => GameSession.Open(options, window: true, contentRoot: root), window.Open, window.Close, _ => window.Play(new Game()), error);

            Assert.Equal(2, status);
            // Dropping empty entries keeps the trailing newline from counting as a second line.
            var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("car-workshop: scene data error: Scenes/scene1.json:1", line);
            Assert.DoesNotContain("play", window.Events);
            Assert.Equal("close", window.Events[^1]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_baked_sounds_are_the_synthesiser_s_and_their_lengths_are_known_before_the_sound_device_opens()
    {
        // The window opens the device only after its first frame, yet the engine's first step already needs the lengths.
        var root = CarWorkshop.Game.GameAssembly.ContentRoot;
        using var clips = new ClipLibrary(root, SoundSynth.Names.Select(name => ClipLibrary.SynthPrefix + name));
        clips.Measure();
        var lengths = new AudioClipLengths();
        clips.ReportLengths(lengths);
        foreach (var name in SoundSynth.Names)
        {
            Assert.True(SoundSynth.TryRender(name, out var samples));
            // Length in seconds is samples over sample rate, compared to nine decimals; the cast
            // keeps the fraction, so half a second's samples give 0.5.
            Assert.Equal((double)samples.Length / SoundSynth.SampleRate, lengths.Of(ClipLibrary.SynthPrefix + name), 9);
            var wav = new byte[WavFile.Size(samples.Length)];
            WavFile.Write(wav, samples, SoundSynth.SampleRate);
            // Compares whole files, header included, so changing the synthesiser without baking
            // the sounds again fails here.
            Assert.True(wav.AsSpan().SequenceEqual(File.ReadAllBytes(ClipLibrary.PathOf(root, ClipLibrary.SynthPrefix + name))), $"the game's {name}.wav is not what the synthesiser makes");
        }

        // Without a device nothing is loaded.
        foreach (var name in SoundSynth.Names) Assert.Equal(0u, clips.Find(ClipLibrary.SynthPrefix + name)!.Sound.FrameCount);
    }
}
