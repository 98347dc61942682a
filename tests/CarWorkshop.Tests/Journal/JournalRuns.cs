using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Journal;

/// <summary>Whole autoplayed runs with a journal, played once per process and shared by the tests that read them.</summary>
internal static class JournalRuns
{
    public sealed record Played(string Text, List<JournalLine> Lines, AutoplayRun.Outcome Outcome);

    private static readonly Dictionary<(string Scene, string Until, int Seed, bool Clumsy), Played> Cache = new();
    private static readonly Lock Gate = new();

    /// <summary>The built-in player plays from <paramref name="scene"/> until <paramref name="until"/> loads, headless at 1/60 s.</summary>
    public static Played Play(string scene, string until, int seed = 1, bool clumsy = false)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((scene, until, seed, clumsy), out var played)) return played;
            played = PlayNow(scene, until, seed, clumsy);
            Cache[(scene, until, seed, clumsy)] = played;
            return played;
        }
    }

    /// <summary>The built-in player plays at <paramref name="fps"/> frames per second (at 60 the shared run of <see cref="Play"/>), or with 0
    /// at an uneven rate (frames of 1/60, 1/45 and 1/30 s in turn); the run must reach <paramref name="until"/> with status 0.</summary>
    public static List<JournalLine> PlayAt(string scene, string until, int seed, bool clumsy, int fps)
    {
        if (fps == 60)
        {
            var played = Play(scene, until, seed, clumsy);
            Assert.True(played.Outcome.ExitCode == 0, played.Outcome.Line);
            return played.Lines;
        }
        var (engine, journal, writer) = Start(scene, seed, GameAssembly.LoadScenes());
        var run = new AutoplayRun(engine, new Autoplayer(engine, seed, clumsy), until, 300);
        float[] uneven = [1f / 60f, 1f / 45f, 1f / 30f];
        while (!run.Over)
        {
            run.Player.BeforeStep();
            engine.Step(fps > 0 ? 1f / fps : uneven[engine.Time.Frame % uneven.Length]);
            run.CountFrame();
        }
        var outcome = run.Finish();
        journal.Dispose();
        Assert.True(outcome.ExitCode == 0, outcome.Line);
        return JournalLine.ParseAll(writer.ToString());
    }

    /// <summary>A fresh run every time (for comparing two runs).</summary>
    public static Played PlayNow(string scene, string until, int seed, bool clumsy, ISceneSource? scenes = null)
    {
        var (engine, journal, writer) = Start(scene, seed, scenes as SceneLibrary ?? GameAssembly.LoadScenes());
        var outcome = HeadlessRunner.Autoplay(engine, seed, clumsy, until, maxSeconds: 600);
        journal.Dispose();
        var text = writer.ToString();
        return new Played(text, JournalLine.ParseAll(text), outcome);
    }

    /// <summary>A fresh run to <paramref name="until"/> in which <paramref name="alongside"/> acts on the game each frame, after the player
    /// has decided its pointer and before the step (it may add keys, or work the pointer while the player waits on a pause).</summary>
    public static Played PlayAlongside(string scene, string until, int seed, bool clumsy, Action<Engine, Autoplayer> alongside, SettingsStore? settings = null)
    {
        var (engine, journal, writer) = Start(scene, seed, GameAssembly.LoadScenes(), settings);
        var run = new AutoplayRun(engine, new Autoplayer(engine, seed, clumsy), until, 600);
        // Game time stands still while paused, so the time allowed alone would not end a run left paused.
        while (!run.Over && run.Frames < 200_000)
        {
            run.Player.BeforeStep();
            alongside(engine, run.Player);
            engine.Step(HeadlessRunner.Step);
            run.CountFrame();
        }
        var outcome = run.Finish();
        journal.Dispose();
        var text = writer.ToString();
        return new Played(text, JournalLine.ParseAll(text), outcome);
    }

    /// <summary>A fresh run of one whole round from the menu, the player moving things the <paramref name="input"/> way.</summary>
    public static Played PlayRound(PlayerInput input, bool clumsy, int seed = 1, SettingsStore? settings = null)
    {
        var (engine, journal, writer) = Start(SceneCatalog.Menu, seed, GameAssembly.LoadScenes(), settings);
        var outcome = HeadlessRunner.Rounds(engine, seed, clumsy, rounds: 1, input: input);
        journal.Dispose();
        var text = writer.ToString();
        return new Played(text, JournalLine.ParseAll(text), outcome);
    }

    /// <summary>A fresh game at <paramref name="scene"/>, journaling into a text the caller reads once the journal is disposed.</summary>
    private static (Engine Engine, RunJournal Journal, StringWriter Writer) Start(string scene, int seed, SceneLibrary library, SettingsStore? settings = null)
    {
        GameAssembly.ResetProcessState();
        var writer = new StringWriter { NewLine = "\n" };
        var journal = new RunJournal(writer);
        var engine = GameAssembly.CreateEngine(library, seed, settings ?? SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
        engine.Journal = journal;
        engine.LoadSceneNow(scene);
        return (engine, journal, writer);
    }
}
