using System.Globalization;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>
/// Shows in its text how far the stage has got: the parts placed (the game state's placement counter named by
/// <see cref="counter"/>), the welds done in this scene (a weld spot flag that was set and then cleared) and the glue
/// passes run (a path move of the <see cref="glue"/> nozzle that ended), each out of its total, through
/// <see cref="format"/>. The text is rebuilt only when a count changes.
/// </summary>
public sealed class StageProgress : Component
{
    /// <summary>The placement counter: "d" (body stage), "d1" (trim stage) or "d2" (lights stage).</summary>
    public string counter = "d";
    public int parts = 10;
    public int welds;
    /// <summary>Name of the glue nozzle whose passes are counted; found when the scene starts, as the stage finds it; empty counts none.</summary>
    public string glue = "";
    public int passes;
    /// <summary>{0} parts placed, {1} parts in all, {2} welds done, {3} welds in all, {4} glue passes run, {5} passes in all.</summary>
    public string format = "Parts {0}/{1}   Welds {2}/{3}";

    // Every text the counts can make, built when the scene loads: a count changing in play then allocates nothing.
    private const int MostTexts = 1024;

    private readonly bool[] _flagWasSet = new bool[5];
    private SceneObject? _nozzle;
    private int _welded, _glued;
    private bool _gluing;
    private int _shownParts = -1, _shownWelds = -1, _shownGlue = -1;
    private string[]? _texts;

    protected override void Awake()
    {
        if ((long)(parts + 1) * (welds + 1) * (passes + 1) > MostTexts || parts < 0 || welds < 0 || passes < 0) return;
        _texts = new string[(parts + 1) * (welds + 1) * (passes + 1)];
        for (int p = 0; p <= parts; p++)
            for (int w = 0; w <= welds; w++)
                for (int g = 0; g <= passes; g++) _texts[Index(p, w, g)] = Text(p, w, g);
    }

    protected override void Start() => _nozzle = glue.Length > 0 ? Find(glue) : null;

    private int Index(int placed, int welded, int glued) => (((placed * (welds + 1)) + welded) * (passes + 1)) + glued;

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
        CountGlue();
        int placed = counter switch { "d1" => state.d1, "d2" => state.d2, _ => state.d };
        if (placed == _shownParts && _welded == _shownWelds && _glued == _shownGlue) return;
        _shownParts = placed;
        _shownWelds = _welded;
        _shownGlue = _glued;
        Object.Text!.Value = _texts is { } texts && placed >= 0 && placed <= parts && _welded <= welds && _glued <= passes
            ? texts[Index(placed, _welded, _glued)]
            : Text(placed, _welded, _glued);
    }

    private string Text(int placed, int welded, int glued) =>
        string.Format(CultureInfo.InvariantCulture, format, placed, parts, welded, welds, glued, passes);

    private void CountGlue()
    {
        if (_nozzle is null) return;
        bool gluing = Engine.Tweens.IsTweening(_nozzle, TweenKind.MoveAlongPath);
        if (_gluing && !gluing) _glued++;
        _gluing = gluing;
    }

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
