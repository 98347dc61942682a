using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>A stage's way out: Escape or P stops the game's time and shows the card over a dimmed screen. Resume (or the key
/// again) goes on exactly where the game stood; Menu starts a fresh run at the menu, as the final screen's home does; Quit ends
/// the game.</summary>
/// <remarks>The card's buttons are ordinary scene-data buttons bound to these operations, so another one is one more button and one
/// more operation. The card shows in the first paused frame and hides in the last, so all it does lies within the paused frames.</remarks>
[RunsWhilePaused]
public sealed class PauseCard : Component
{
    /// <summary>The card with its dim sheet, inactive while the game runs.</summary>
    public SceneObject? card;

    protected override string? Lacks() => card is null ? "\"card\", the pause card" : null;

    private SceneObject Card => card ?? throw new MissingSceneObjectException(nameof(card));

    protected override void Update()
    {
        var input = Engine.Input;
        bool key = input.KeyWentDown(Key.Escape) || input.KeyWentDown(Key.P);
        if (!Engine.Paused)
        {
            // A stage on its way to the next scene is past pausing.
            if (key && Engine.PendingScene is null) Engine.Pause();
            return;
        }
        if (!Engine.PauseAsked) return;
        if (!Card.Active) Card.Active = true;
        else if (key) resume();
    }

    public void resume()
    {
        if (!Engine.PauseAsked) return;
        Card.Active = false;
        Engine.Resume();
    }

    public void menu()
    {
        if (!Engine.Paused) return;
        GameManager.Instance.ResetRun();
        Engine.LoadSceneForFreshRun(SceneCatalog.Menu);
    }

    public void quit()
    {
        if (Engine.Paused) Engine.App.Quit();
    }
}
