namespace CarWorkshop.Game;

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

    /// <summary>Forgets the game state, as a new process would (tests run many games in one process).</summary>
    internal static void ResetForNewProcess() => _instance = null;
}
