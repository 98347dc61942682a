using System.Globalization;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Payment;

/// <summary>
/// Shows in its text how many of the cash machine's five steps are done: the keypad pressed, the code keyed in, the card
/// in, the keypad pressed again (or an amount chosen without it), the amount chosen. It reads the machine's own state
/// and changes nothing; the text is rebuilt only when the count changes.
/// </summary>
public sealed class CashProgress : Component
{
    public const int Steps = 5;

    /// <summary>The cash machine's controller.</summary>
    public SceneObject? machine;
    /// <summary>{0} steps done, {1} steps in all.</summary>
    public string format = "Steps {0}/{1}";

    private scene6? _stage;
    private Button? _keypad, _amount;
    private readonly string[] _texts = new string[Steps + 1];
    private int _shown = -1;

    protected override string? Lacks() => Object.Text is null ? "a text" : machine?.GetComponent<scene6>() is null ? "a cash machine (field \"machine\")" : null;

    protected override void Awake()
    {
        for (int i = 0; i <= Steps; i++) _texts[i] = string.Format(CultureInfo.InvariantCulture, format, i, Steps);
    }

    protected override void Start()
    {
        _stage = machine!.GetComponent<scene6>();
        _keypad = Find("keypad")?.Button;
        _amount = Find("5k")?.Button;
    }

    protected override void Update()
    {
        if (_stage is not { } stage || _keypad is null || _amount is null) return;
        bool cardIn = stage.counter1 == 1;
        int done = 0;
        if (cardIn || !_keypad.Interactable) done++;
        if (stage.counter >= 4) done++;
        if (cardIn) done++;
        // The second keypad press may be skipped: an amount chosen first counts for it, as the machine then pays out.
        bool chosen = cardIn && !_amount.Interactable;
        if (cardIn && (!_keypad.Interactable || chosen)) done++;
        if (chosen) done++;
        if (done == _shown) return;
        _shown = done;
        Object.Text!.Value = _texts[done];
    }
}
