using System.Diagnostics;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Runs the game without window or sound, in fixed steps of 1/60 s as fast as it can.</summary>
public static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    /// <summary>What a run ended with.</summary>
    public sealed record Outcome(int ExitCode, string? Reached, double GameSeconds, long Frames, double WallSeconds, string Status);

    public static int Run(CommandLine options, Engine engine, TextWriter output)
    {
        engine.LoadSceneNow(options.Scene);
        if (options.BenchSeconds is { } benchSeconds)
        {
            var bench = FrameBench.Run(engine, benchSeconds, options.Autoplay ? new Autoplayer(engine, options.Seed, options.Clumsy) : null);
            output.WriteLine(bench);
            return 0;
        }
        if (!options.Autoplay)
        {
            // Without a player a headless run has nothing to wait for: run until the game quits or the time limit.
            while (!engine.App.QuitRequested && engine.Time.Now < options.MaxSeconds) engine.Step(Step);
            return 0;
        }
        var outcome = Autoplay(engine, options.Seed, options.Clumsy, options.Until, options.MaxSeconds);
        output.WriteLine(outcome.Reached is not null
            ? $"autoplay: reached {outcome.Reached} at {outcome.GameSeconds:0.00} s game time, {outcome.Frames} frames, {outcome.WallSeconds:0.00} s wall"
            : $"autoplay: gave up after {outcome.GameSeconds:0.00} s game time, {outcome.Frames} frames, {outcome.WallSeconds:0.00} s wall, {outcome.Status}");
        return outcome.ExitCode;
    }

    /// <summary>Lets the autoplayer play until scene <paramref name="until"/> has been loaded (or, without one, until the game quits).</summary>
    public static Outcome Autoplay(Engine engine, int seed, bool clumsy, string? until, double maxSeconds)
    {
        var player = new Autoplayer(engine, seed, clumsy);
        string? reached = null;
        void OnLoaded(Scene s)
        {
            if (s.Name == until) reached ??= s.Name;
        }
        engine.SceneLoaded += OnLoaded;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        double start = engine.Time.Now;
        while (reached is null && !engine.App.QuitRequested && engine.Time.Now - start < maxSeconds)
        {
            player.BeforeStep();
            engine.Step(Step);
            frames++;
        }
        engine.SceneLoaded -= OnLoaded;
        int code = reached is not null || (until is null && engine.App.QuitRequested) ? 0 : 1;
        return new Outcome(code, reached, engine.Time.Now - start, frames, wall.Elapsed.TotalSeconds, player.Status);
    }
}
