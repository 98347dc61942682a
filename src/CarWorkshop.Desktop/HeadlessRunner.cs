using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Runs the game without window or sound, in fixed steps of 1/60 s as fast as it can.</summary>
public static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(CommandLine options, Engine engine, TextWriter output)
    {
        engine.LoadSceneNow(options.Scene);
        if (options.BenchSeconds is { } benchSeconds)
        {
            var bench = FrameBench.Run(engine, benchSeconds, options.Autoplay ? new Autoplayer(engine, options.Seed, options.Clumsy) : null);
            return bench.Report(output, Console.Error);
        }
        if (!options.Autoplay)
        {
            // Without a player a headless run has nothing to wait for: run until the game quits or the time limit.
            while (!engine.App.QuitRequested && engine.Time.Now < options.MaxSeconds) engine.Step(Step);
            return 0;
        }
        var run = AutoplayRun.For(options, engine, new Autoplayer(engine, options.Seed, options.Clumsy) { GoHome = options.Home, Rate = options.Rate, Input = options.Input });
        var soak = options.Soak ? new SoakReport(engine, run, output) : null;
        var outcome = Play(run);
        soak?.Summary(outcome);
        output.WriteLine(outcome.Line);
        return outcome.ExitCode;
    }

    /// <summary>Lets the autoplayer play until scene <paramref name="until"/> has been loaded (or, without one, until the game quits).</summary>
    public static AutoplayRun.Outcome Autoplay(Engine engine, int seed, bool clumsy, string? until, double maxSeconds, bool home = false, bool rate = false) =>
        Play(new AutoplayRun(engine, new Autoplayer(engine, seed, clumsy) { GoHome = home, Rate = rate }, until, maxSeconds));

    /// <summary>Lets the autoplayer play <paramref name="rounds"/> whole rounds, leaving each final screen the <paramref name="way"/> told.</summary>
    public static AutoplayRun.Outcome Rounds(Engine engine, int seed, bool clumsy, int rounds, RoundWay way = RoundWay.Alternate, bool rate = false,
        double maxSecondsPerRound = 900, Action<int>? roundEnded = null, PlayerInput input = PlayerInput.Drag)
    {
        var run = new AutoplayRun(engine, new Autoplayer(engine, seed, clumsy) { Rate = rate, Input = input }, null, maxSecondsPerRound, rounds, way);
        if (roundEnded is not null) run.RoundEnded += roundEnded;
        return Play(run);
    }

    private static AutoplayRun.Outcome Play(AutoplayRun run)
    {
        var engine = run.Engine;
        while (!run.Over)
        {
            run.Player.BeforeStep();
            engine.Step(Step);
            run.CountFrame();
        }
        return run.Finish();
    }
}
