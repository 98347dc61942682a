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
        var outcome = Autoplay(engine, options.Seed, options.Clumsy, options.Until, options.MaxSeconds, options.Home, options.Rate);
        output.WriteLine(outcome.Line);
        return outcome.ExitCode;
    }

    /// <summary>Lets the autoplayer play until scene <paramref name="until"/> has been loaded (or, without one, until the game quits).</summary>
    public static AutoplayRun.Outcome Autoplay(Engine engine, int seed, bool clumsy, string? until, double maxSeconds, bool home = false, bool rate = false)
    {
        var run = new AutoplayRun(engine, new Autoplayer(engine, seed, clumsy) { GoHome = home, Rate = rate }, until, maxSeconds);
        while (!run.Over)
        {
            run.Player.BeforeStep();
            engine.Step(Step);
            run.CountFrame();
        }
        return run.Finish();
    }
}
