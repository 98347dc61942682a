using System.Diagnostics;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Watches one run of the built-in player for its goal scene and says how it ended, the same headless and in the window.</summary>
public sealed class AutoplayRun
{
    /// <summary>What a run ended with.</summary>
    public sealed record Outcome(int ExitCode, string? Reached, double GameSeconds, long Frames, double WallSeconds, string Status, string? Trouble = null)
    {
        /// <summary>The run's last line.</summary>
        public string Line => (Reached is not null
            ? $"autoplay: reached {Reached} at {GameSeconds:0.00} s game time, {Frames} frames, {WallSeconds:0.00} s wall"
            : $"autoplay: gave up after {GameSeconds:0.00} s game time, {Frames} frames, {WallSeconds:0.00} s wall, {Status}")
            + (Trouble is null ? "" : $", but {Trouble}");
    }

    private readonly Engine _engine;
    private readonly string? _until;
    private readonly double _maxSeconds;
    private readonly double _start;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private string? _reached;
    private long _frames;

    public AutoplayRun(Engine engine, Autoplayer player, string? until, double maxSeconds)
    {
        _engine = engine;
        Player = player;
        _until = until;
        _maxSeconds = maxSeconds;
        _start = engine.Time.Now;
        engine.SceneLoaded += OnLoaded;
    }

    public Autoplayer Player { get; }

    /// <summary>The goal scene has loaded, the game quit, or the time allowed ran out.</summary>
    public bool Over => _reached is not null || _engine.App.QuitRequested || _engine.Time.Now - _start >= _maxSeconds;

    public void CountFrame() => _frames++;

    /// <summary>Stops watching; status 0 once the goal scene loaded (or, without a goal, when the game quit) with nothing going wrong on the way, else 1.</summary>
    public Outcome Finish()
    {
        _engine.SceneLoaded -= OnLoaded;
        // A step that threw, or scene data that lacked what a step needed, is a failed run even when the goal was reached.
        string? trouble = _engine.Faults > 0 ? $"{_engine.Faults} faults were caught (see stderr)"
            : _engine.Diagnostics.Misses.Count > 0 ? "the scene data lacked: " + string.Join("; ", _engine.Diagnostics.Misses)
            : null;
        bool done = _reached is not null || (_until is null && _engine.App.QuitRequested);
        return new Outcome(done && trouble is null ? 0 : 1, _reached, _engine.Time.Now - _start, _frames, _wall.Elapsed.TotalSeconds, Player.Status, trouble);
    }

    private void OnLoaded(Scene scene)
    {
        if (scene.Name == _until) _reached ??= scene.Name;
    }
}
