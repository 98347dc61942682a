using CarWorkshop.Game.Dragging;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Payment;

/// <summary>The cash machine: keypad, four digit presses, the bank card into its slot, keypad again, an amount, then the pay-out and the card coming back out.</summary>
/// <remarks>The digits only count presses: any four open the way to the card. The loading bar's end starts nothing here; the first keypad press does.
/// Its scene is Scenes/scene6.json; the card carries a <see cref="Drag"/> with <see cref="CardSlot"/>.</remarks>
public sealed class scene6 : StageController
{
    private const string Keypad = "keypad", Card = "card";
    private const float CardX = 1.81f;
    private const float CardReturnSpeed = 5f, CardReturnWait = 0.1f, CardReturnStep = 0.04f;
    // The card return compares the 32-bit t1, widened, with this double: 21 moves from -1.36.
    private const double CardReturnFloor = -2.18;

    private static readonly string[] Digits = ["0", "1", "6", "8"];
    private static readonly string[] Amounts = ["5k", "10k", "15k", "20k"];

    /// <summary>Digit presses so far; 5 once the per-frame check has acted on four.</summary>
    public int counter;
    /// <summary>Keypad phase: 0 until the card has gone in, 1 afterwards.</summary>
    public int counter1;
    /// <summary>Local y the card return moves the card to next.</summary>
    public float t1 = -1.36f;

    /// <summary>The card's one box, always open: pushed into it, the card goes into the slot.</summary>
    public static readonly ReachTable CardSlot = new(nameof(scene6), [new(0, 1f, 2.5f, -2f, -0.08f, nameof(cardStep))]);

    /// <summary>The frame: a loading bar whose end starts nothing (the opening tween has no completion step); the final screen follows.</summary>
    private static readonly StageProfile Framing = new(SceneCatalog.CashMachine, LoadingBar: true, LandscapeEveryFrame: false, StartLog: "66",
        OpeningAtSceneStart: false, "s", new(-0.07f, -2.7f), OpeningStep: null, Interstitial: true, SceneCatalog.Final);

    protected override StageProfile Profile => Framing;

    protected override void BeforeLoadingBar()
    {
        if (counter != 4) return;
        Engine.Log.Write("Yes");
        HideAll(Digits);
        counter = 5;
        Show("text2");
        Invoke(nameof(cardMove), 0.5f);
    }

    public void keypad()
    {
        if (counter1 == 0)
        {
            DisableButton(Keypad);
            Hide("text1");
            ShowAll(Digits);
            Engine.Log.Write("counter 0");
        }
        // Read again: phase 0 leaves counter1 as it is, so one press never runs both phases.
        if (counter1 == 1)
        {
            Engine.Log.Write("c 1");
            DisableButton(Keypad);
            ShowAll(Amounts);
            Hide("text1");
            Hide("text3");
        }
    }

    public void btn1() => Digit("0");
    public void btn2() => Digit("1");
    public void btn3() => Digit("6");
    public void btn4() => Digit("8");

    private void Digit(string button)
    {
        DisableButton(button);
        counter++;
    }

    public void cardMove()
    {
        SetLocal(Card, CardX, -2.6f, 0f);
        Invoke(nameof(cardInd), 0.1f);
    }

    /// <summary>The card's hint pulse starts before its drag handler is attached; no weld spot flag is involved.</summary>
    public void cardInd()
    {
        Pulse(Card, 1.2f, 0.4f);
        Require(Card).AddComponent<Drag>().Reaches = CardSlot;
    }

    public void cardStep()
    {
        SetLocal(Card, CardX, -1.58f, 0f);
        Invoke(nameof(cardMove2), 0.01f);
    }

    public void cardMove2() => Move(Card, CardX, -0.67f, 2f, nameof(show1));

    /// <summary>The amount buttons react from here on, before the second keypad press shows them.</summary>
    public void show1()
    {
        EnableButton(Keypad);
        counter1++;
        Hide("text2");
        Show("text1");
        Show("text3");
        EnableButton("5k");
        EnableButton("15k");
        EnableButton("20k");
        EnableButton("10k");
    }

    /// <summary>Only this amount hides the amount sprites at once; the others leave them until the third note moves.</summary>
    public void k5()
    {
        DisableAll(Amounts);
        Engine.Log.Write("5k");
        HideAll(Amounts);
        Invoke(nameof(moneyBahir), 0.1f);
    }

    public void k10() => Amount("10k");
    public void k15() => Amount("15k");
    public void k20() => Amount("20k");

    private void Amount(string line)
    {
        DisableAll(Amounts);
        Engine.Log.Write(line);
        Invoke(nameof(moneyBahir), 0.1f);
    }

    public void moneyBahir() => Move("m1", -0.92f, -2.2f, 2f, nameof(m2bahir));
    public void m2bahir() => Move("m2", -0.92f, -2.09f, 2f, nameof(m3bahir));

    public void m3bahir()
    {
        Move("m3", -0.92f, -1.92f, 2f, nameof(rectBahir));
        Show("text4");
        HideAll(Amounts);
    }

    /// <summary>The finale comes 2 s after "rect" starts to move, while the card is still coming out.</summary>
    public void rectBahir()
    {
        Move("rect", 1.82f, 1.22f, 1.7f, null);
        hy();
        Invoke(nameof(lastStep), 2f);
    }

    /// <summary>The card return, <c>hy</c>: the card comes out in steps of 0.04, 0.2 s apart, until <see cref="t1"/> passes -2.18.</summary>
    public void hy() => StartSequence(CardReturn());

    private IEnumerator<Wait> CardReturn()
    {
        Engine.Log.Write("ff");
        while ((double)t1 > CardReturnFloor)
        {
            yield return new Wait(CardReturnWait);
            MoveAtSpeed(Card, CardX, t1, CardReturnSpeed, null, ease: EaseCurve.easeOutElastic);
            yield return new Wait(CardReturnWait);
            t1 -= CardReturnStep;
            Engine.Log.Write("hfd");
        }
    }

    private void ShowAll(string[] names)
    {
        foreach (var name in names) Show(name);
    }

    private void HideAll(string[] names)
    {
        foreach (var name in names) Hide(name);
    }

    private void DisableAll(string[] names)
    {
        foreach (var name in names) DisableButton(name);
    }
}
