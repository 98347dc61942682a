namespace CarWorkshop.Game.Frame;

/// <summary>The progress of one run: placement counters, weld spot flags and the working copy of the finish count. One per process.</summary>
public sealed class GameManager
{
    private static GameManager? _instance;

    private GameManager() { }

    /// <summary>The one game state, created on first use.</summary>
    public static GameManager Instance => _instance ??= new GameManager();

    public int currentaddnumber;
    public int d;
    public int d1;
    public int d2;
    public bool w1;
    public bool w2;
    public bool w3;
    public bool w4;
    public bool w5;

    /// <summary>A fresh run, as the final screen's home and replay start one: every weld spot flag down, every placement counter at 0.
    /// The finish count's working copy is not part of the run.</summary>
    public void ResetRun()
    {
        w1 = w2 = w3 = w4 = w5 = false;
        d = d1 = d2 = 0;
    }

    /// <summary>Forgets the game state, as a new process would (tests run many games in one process).</summary>
    internal static void ResetForNewProcess() => _instance = null;
}
