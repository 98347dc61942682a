using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>The rating prompt: Yes records the rating and opens the store page, No closes the prompt; either way the next button reacts again.</summary>
public sealed class RateUs : Component
{
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>The prompt box.</summary>
    public SceneObject? rateUsBox;
    /// <summary>The stage's next button.</summary>
    public SceneObject? nextBtn;
    /// <summary>The game's package identifier in the store.</summary>
    public string rateUsLink = "";

    protected override string? Lacks() =>
        rateUsBox is null ? "\"rateUsBox\", the prompt box" : nextBtn is null ? "\"nextBtn\", the next button" : null;

    /// <summary>The store page of the game.</summary>
    public string StoreLink => StoreLinkPrefix + rateUsLink;

    public void BtnYes()
    {
        // Stored first: a link that fails to open still counts as rated.
        Engine.Settings.SetInt(SettingsKeys.Rated, 1);
        Engine.App.OpenUrl(StoreLink);
        PressHandling.Set(nextBtn, true);
        Box.Active = false;
    }

    public void BtnNo()
    {
        Box.Active = false;
        var next = nextBtn ?? throw Missing(nameof(nextBtn));
        next.Active = true;
        PressHandling.Set(next, true);
    }

    private SceneObject Box => rateUsBox ?? throw Missing(nameof(rateUsBox));

    private static MissingSceneObjectException Missing(string field) => new(field);
}
