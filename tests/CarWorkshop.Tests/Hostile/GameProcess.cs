using System.Diagnostics;

namespace CarWorkshop.Tests.Hostile;

/// <summary>The built game run as its own process, through a shell line where the fault needs one (a closed stdout, a deleted working folder).</summary>
internal static class GameProcess
{
    public static string Game => Path.Combine(AppContext.BaseDirectory, "car-workshop");

    public sealed record Result(int Status, string Output, string Error, TimeSpan Took)
    {
        /// <summary>stderr's lines, without empty ones.</summary>
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public override string ToString() => $"status {Status} after {Took.TotalSeconds:0.0} s; stderr: {Error}; stdout: {(Output.Length > 2000 ? Output[..2000] : Output)}";
    }

    /// <summary>Runs <paramref name="script"/> with <c>sh -c</c>; <c>$GAME</c> in it is the game. Killed after <paramref name="bound"/>.</summary>
    public static Result Shell(string script, TimeSpan bound, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.Environment["GAME"] = Game;
        if (environment is not null)
            foreach (var (key, value) in environment) start.Environment[key] = value;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(bound))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{script} still ran after {bound.TotalSeconds} s; stderr so far: {error.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result, clock.Elapsed);
    }

    /// <summary>Runs the game with <paramref name="args"/>, each one word.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan bound, IReadOnlyDictionary<string, string?>? environment = null) =>
        Shell("exec \"$GAME\" " + string.Join(' ', args.Select(Quote)), bound, environment);

    public static string Quote(string word) => "'" + word.Replace("'", "'\\''") + "'";
}
