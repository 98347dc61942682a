using System.Diagnostics;
using System.Globalization;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>The benchmark mode for long sessions (<c>--rounds N --soak</c>): after each round one line of the process's memory, the
/// garbage collections of that round, the faults caught so far and the round's game and wall time; at the end how memory moved.</summary>
/// <remarks>A leak shows as peak memory that keeps climbing from round to round; a steady game levels off after the first rounds.</remarks>
public sealed class SoakReport
{
    private readonly Engine _engine;
    private readonly AutoplayRun _run;
    private readonly TextWriter _output;
    private readonly List<double> _peaks = new();
    private readonly List<(int Round, double Megabytes)> _live = new();
    private readonly int[] _collections = new int[3];
    private readonly int[] _collectionsTotal = new int[3];
    private int _freshRunAt;
    private int _freshRunFullAt;
    private int _freshRunTotal;
    private double _gameAt;
    private double _wallAt;
    private long _framesAt;
    private long _allocatedAt;

    public SoakReport(Engine engine, AutoplayRun run, TextWriter output)
    {
        _engine = engine;
        _run = run;
        _output = output;
        _gameAt = engine.Time.Now;
        for (int g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
        _freshRunAt = engine.FreshRunCollections;
        _freshRunFullAt = engine.FreshRunFullCollections;
        _allocatedAt = GC.GetTotalAllocatedBytes();
        run.RoundEnded += OnRoundEnded;
    }

    private void OnRoundEnded(int round)
    {
        using var self = Process.GetCurrentProcess();
        double peak = Megabytes(self.PeakWorkingSet64);
        _peaks.Add(peak);
        // The collection a fresh run starts with falls between two rounds (the final screen's choice, behind the scene load):
        // counted on its own, so the gen0 and gen1 figures are those of play.
        int freshRun = _engine.FreshRunCollections - _freshRunAt;
        _freshRunAt = _engine.FreshRunCollections;
        int freshRunFull = _engine.FreshRunFullCollections - _freshRunFullAt;
        _freshRunFullAt = _engine.FreshRunFullCollections;
        _freshRunTotal += freshRun;
        Span<int> gcs = stackalloc int[3];
        for (int g = 0; g < 3; g++)
        {
            int now = GC.CollectionCount(g);
            gcs[g] = now - _collections[g] - (g < 2 ? freshRun : freshRunFull);
            _collectionsTotal[g] += gcs[g];
            _collections[g] = now;
        }
        double game = _engine.Time.Now - _gameAt, wall = _run.WallSeconds - _wallAt;
        long frames = _run.Frames - _framesAt;
        long allocated = GC.GetTotalAllocatedBytes() - _allocatedAt;
        double rss = Megabytes(self.WorkingSet64), heap = Megabytes(GC.GetTotalMemory(false));
        // What is still alive is only seen after a full collection; forced at a few rounds only, so the collections between are the game's own.
        string live = "";
        if (round is 1 or 10 or 100 || round == _run.RoundsWanted)
        {
            double mb = Megabytes(GC.GetTotalMemory(forceFullCollection: true));
            _live.Add((round, mb));
            live = string.Create(CultureInfo.InvariantCulture, $" live_mb={mb:0.0}");
            for (int g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
        }
        _gameAt = _engine.Time.Now;
        _wallAt = _run.WallSeconds;
        _framesAt = _run.Frames;
        _allocatedAt = GC.GetTotalAllocatedBytes();
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: round={round} game_s={game:0.00} wall_s={wall:0.00} frames={frames} peak_mb={peak:0.0} rss_mb={rss:0.0} heap_mb={heap:0.0}{live} alloc_mb={Megabytes(allocated):0.00} gc0={gcs[0]} gc1={gcs[1]} gc2={gcs[2]} fresh_run_gc1={freshRun} faults={_engine.Faults}"));
    }

    /// <summary>One line of the whole session: peak memory after rounds 1, 10 and 100 (as far as played), collections per round, faults,
    /// and game time against wall time.</summary>
    public void Summary(AutoplayRun.Outcome outcome)
    {
        _run.RoundEnded -= OnRoundEnded;
        int rounds = _peaks.Count;
        var peaks = string.Join(" ", new[] { 1, 10, 100 }.Where(r => r <= rounds).Append(rounds).Distinct()
            .Select(r => string.Create(CultureInfo.InvariantCulture, $"r{r}={_peaks[r - 1]:0.0}")));
        string growth = rounds >= 2 ? string.Create(CultureInfo.InvariantCulture, $" growth_after_r1={(_peaks[^1] / _peaks[0] - 1) * 100:0.0}%") : "";
        var live = string.Join(" ", _live.Select(l => string.Create(CultureInfo.InvariantCulture, $"r{l.Round}={l.Megabytes:0.0}")));
        double perRound(int g) => rounds == 0 ? 0 : _collectionsTotal[g] / (double)rounds;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: rounds={rounds} peak_mb {peaks}{growth} live_mb {live} gc_per_round gen0={perRound(0):0.00} gen1={perRound(1):0.00} gen2={perRound(2):0.00} fresh_run_gc1={(rounds == 0 ? 0 : _freshRunTotal / (double)rounds):0.00} faults={_engine.Faults} game_s={outcome.GameSeconds:0.0} wall_s={outcome.WallSeconds:0.0} game_per_wall={outcome.GameSeconds / Math.Max(outcome.WallSeconds, 1e-9):0.0}"));
    }

    private static double Megabytes(long bytes) => bytes / (1024.0 * 1024.0);
}
