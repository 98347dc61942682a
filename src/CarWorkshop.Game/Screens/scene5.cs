using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>The final screen: the "gg" card springs in; home (or the back key) and replay start a fresh run from the menu or the body stage.</summary>
public sealed class scene5 : StepChain
{
    public const float CardX = 1.82f, CardY = 0.28f, CardSeconds = 2f;

    protected override void Start()
    {
        Engine.Log.Write("55");
        Move("gg", CardX, CardY, CardSeconds, null, ease: EaseCurve.easeOutElastic);
    }

    /// <summary>The back key goes home, as the home button does.</summary>
    protected override void Update()
    {
        if (Engine.Input.EscapeDown && Engine.PendingScene is null) home();
    }

    public void home() => FreshRun(SceneCatalog.Menu);

    public void replay() => FreshRun(SceneCatalog.Body);

    public void rate() { }

    /// <summary>Every weld spot flag down and every placement counter at 0; the finish count stays, it belongs to the rating prompt.</summary>
    private void FreshRun(string scene)
    {
        State.ResetRun();
        Engine.LoadSceneForFreshRun(scene);
    }
}
