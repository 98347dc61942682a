using System.Globalization;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>
/// Shows in its text how far the stage has got: the parts placed (the game state's placement counter named by
/// <see cref="counter"/>) and the welds done in this scene (a weld spot flag that was set and then cleared), each out of
/// its total, through <see cref="format"/>. The text is rebuilt only when a count changes.
/// </summary>
public sealed class StageProgress : Component
{
    /// <summary>The placement counter: "d" (body stage), "d1" (trim stage) or "d2" (lights stage).</summary>
    public string counter = "d";
    public int parts = 10;
    public int welds;
    /// <summary>{0} parts placed, {1} parts in all, {2} welds done, {3} welds in all.</summary>
    public string format = "Parts {0}/{1}   Welds {2}/{3}";

    // Every text the counts can make, built when the scene loads: a count changing in play then allocates nothing.
    private const int MostTexts = 1024;

    private readonly bool[] _flagWasSet = new bool[5];
    private int _welded;
    private int _shownParts = -1, _shownWelds = -1;
    private string[]? _texts;

    protected override void Awake()
    {
        if ((long)(parts + 1) * (welds + 1) > MostTexts || parts < 0 || welds < 0) return;
        _texts = new string[(parts + 1) * (welds + 1)];
        for (int p = 0; p <= parts; p++)
            for (int w = 0; w <= welds; w++) _texts[(p * (welds + 1)) + w] = Text(p, w);
    }

    protected override string? Lacks() =>
        Object.Text is null ? "a text" : counter is "d" or "d1" or "d2" ? null : $"a placement counter \"d\", \"d1\" or \"d2\", not \"{counter}\"";

    protected override void Update()
    {
        var state = GameManager.Instance;
        CountWeld(0, state.w1);
        CountWeld(1, state.w2);
        CountWeld(2, state.w3);
        CountWeld(3, state.w4);
        CountWeld(4, state.w5);
        int placed = counter switch { "d1" => state.d1, "d2" => state.d2, _ => state.d };
        if (placed == _shownParts && _welded == _shownWelds) return;
        _shownParts = placed;
        _shownWelds = _welded;
        Object.Text!.Value = _texts is { } texts && placed >= 0 && placed <= parts && _welded <= welds
            ? texts[(placed * (welds + 1)) + _welded]
            : Text(placed, _welded);
    }

    private string Text(int placed, int welded) => string.Format(CultureInfo.InvariantCulture, format, placed, parts, welded, welds);

    private void CountWeld(int spot, bool set)
    {
        if (set) _flagWasSet[spot] = true;
        else if (_flagWasSet[spot])
        {
            _flagWasSet[spot] = false;
            _welded++;
        }
    }
}
