namespace CarWorkshop.Game.Frame;

/// <summary>The six scenes in play order and the settings keys the game keeps between runs.</summary>
public static class SceneCatalog
{
    public const string Menu = "scene1";
    public const string Body = "scene2";
    public const string Trim = "scene3";
    public const string Lights = "scene4";
    public const string CashMachine = "scene6";
    public const string Final = "scene5";

    public static readonly string[] PlayOrder = [Menu, Body, Trim, Lights, CashMachine, Final];
}

public static class SettingsKeys
{
    /// <summary>Present once the privacy notice has opened by itself.</summary>
    public const string AdsPopUp = "AdsPopUp";
    /// <summary>1: consent to personalised adverts.</summary>
    public const string ConsentSet = "ConsentSet";
    /// <summary>Nonzero once the player agreed to rate the game.</summary>
    public const string Rated = "rated";
    /// <summary>Number of trim stage finishes counted for the rating prompt.</summary>
    public const string RateUsCheck = "rateUsCheck";

    /// <summary>The game's keys, beside which the player's own choices are kept.</summary>
    public static readonly string[] All = [AdsPopUp, ConsentSet, Rated, RateUsCheck];
}
