using System.Diagnostics;
using CarWorkshop.Game;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Which way the built-in player leaves the final screen, round after round.</summary>
public enum RoundWay
{
    /// <summary>Build again first, then home, and so on: both ways are played, and every other round starts at the menu.</summary>
    Alternate,
    Home,
    Replay,
}

/// <summary>Watches one run of the built-in player for its goal (a scene loaded, or a number of whole rounds played) and says how it
/// ended, the same headless and in the window.</summary>
/// <remarks>A round ends when the final screen hands over: home or replay loads the next scene.</remarks>
public sealed class AutoplayRun
{
    /// <summary>What a run ended with; <paramref name="Rounds"/> is the rounds played, null for a run to a scene.</summary>
    public sealed record Outcome(int ExitCode, string? Reached, double GameSeconds, long Frames, double WallSeconds, string Status, string? Trouble = null,
        int? Rounds = null, int RoundsWanted = 0)
    {
        /// <summary>The run's last line.</summary>
        public string Line => Body + (Trouble is null ? "" : $", but {Trouble}");

        private string Body => Rounds is { } rounds
            ? rounds >= RoundsWanted
                ? $"autoplay: {rounds} {(rounds == 1 ? "round" : "rounds")}, {GameSeconds:0.00} s game time, {Frames} frames, {WallSeconds:0.00} s wall"
                : $"autoplay: gave up in round {rounds + 1} of {RoundsWanted} after {GameSeconds:0.00} s game time, {Frames} frames, {WallSeconds:0.00} s wall, {Status}"
            : Reached is not null
                ? $"autoplay: reached {Reached} at {GameSeconds:0.00} s game time, {Frames} frames, {WallSeconds:0.00} s wall"
                : $"autoplay: gave up after {GameSeconds:0.00} s game time, {Frames} frames, {WallSeconds:0.00} s wall, {Status}";
    }

    private readonly Engine _engine;
    private readonly string? _until;
    private readonly double _maxSeconds;
    private readonly int _rounds;
    private readonly RoundWay _way;
    private readonly double _start;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private string? _reached;
    private string? _current;
    private long _frames;
    private int _roundsDone;
    private double _roundStart;

    /// <param name="maxSeconds">Game time allowed for the run, or with <paramref name="rounds"/> for each round.</param>
    /// <param name="rounds">Whole rounds to play (0: play to <paramref name="until"/>); the player's way off the final screen follows <paramref name="way"/>.</param>
    public AutoplayRun(Engine engine, Autoplayer player, string? until, double maxSeconds, int rounds = 0, RoundWay way = RoundWay.Alternate)
    {
        _engine = engine;
        Player = player;
        _until = until;
        _maxSeconds = maxSeconds;
        _rounds = rounds;
        _way = way;
        _roundStart = _start = engine.Time.Now;
        _current = engine.ScenesLoaded > 0 ? engine.Scene.Name : null;
        if (rounds > 0) player.GoHome = GoesHome(1);
        engine.SceneLoaded += OnLoaded;
    }

    /// <summary>The run the command line asks for: whole rounds with --rounds, else to the --until scene.</summary>
    public static AutoplayRun For(CommandLine options, Engine engine, Autoplayer player) =>
        new(engine, player, options.Until, options.MaxSeconds, options.Rounds,
            options.Home ? RoundWay.Home : options.Replay ? RoundWay.Replay : RoundWay.Alternate);

    public Engine Engine => _engine;

    public Autoplayer Player { get; }

    /// <summary>Raised as each round ends, with its number (from 1), before the next round's first frame.</summary>
    public event Action<int>? RoundEnded;

    /// <summary>Rounds the run plays (0 for a run to a scene).</summary>
    public int RoundsWanted => _rounds;

    /// <summary>Rounds played to their end so far.</summary>
    public int RoundsDone => _roundsDone;

    /// <summary>The goal has been reached, the game quit, or the time allowed ran out.</summary>
    public bool Over => (_rounds > 0 ? _roundsDone >= _rounds : _reached is not null)
        || _engine.App.QuitRequested || _engine.Time.Now - _roundStart >= _maxSeconds;

    public long Frames => _frames;

    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public void CountFrame() => _frames++;

    /// <summary>Stops watching; status 0 once the goal was reached (or, without one, when the game quit) with nothing going wrong on the way, else 1.</summary>
    public Outcome Finish()
    {
        _engine.SceneLoaded -= OnLoaded;
        // A step that threw, or scene data that lacked what a step needed, is a failed run even when the goal was reached.
        string? trouble = _engine.Faults > 0 ? $"{_engine.Faults} faults were caught (see stderr)"
            : _engine.Diagnostics.Misses.Count > 0 ? "the scene data lacked: " + string.Join("; ", _engine.Diagnostics.Misses)
            : null;
        bool done = _rounds > 0 ? _roundsDone >= _rounds : _reached is not null || (_until is null && _engine.App.QuitRequested);
        return new Outcome(done && trouble is null ? 0 : 1, _reached, _engine.Time.Now - _start, _frames, _wall.Elapsed.TotalSeconds, Player.Status, trouble,
            _rounds > 0 ? _roundsDone : null, _rounds);
    }

    /// <summary>Round <paramref name="round"/> (from 1) leaves the final screen for the menu.</summary>
    public bool GoesHome(int round) => _way switch
    {
        RoundWay.Home => true,
        RoundWay.Replay => false,
        _ => round % 2 == 0,
    };

    private void OnLoaded(Scene scene)
    {
        if (scene.Name == _until) _reached ??= scene.Name;
        bool roundOver = _current == SceneCatalog.Final && scene.Name != SceneCatalog.Final;
        _current = scene.Name;
        if (!roundOver || _rounds == 0 || _roundsDone >= _rounds) return;
        _roundsDone++;
        _roundStart = _engine.Time.Now;
        Player.GoHome = GoesHome(_roundsDone + 1);
        RoundEnded?.Invoke(_roundsDone);
    }
}
