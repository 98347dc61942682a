using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>
/// When the player is asked to rate the game: at every odd trim stage finish counted while the game is not rated,
/// and only while the internet is reachable. The trim stage calls these from its scene start and its finale.
/// </summary>
public static class RatingCheck
{
    public const string OfflineLine = "Error. Check internet connection!";
    public const string OnlineLine = "Network is ok!";

    /// <summary>Trim stage scene start, after its opening tween: the stored finish count always wins over the working copy.</summary>
    public static void LoadFinishCount(Engine engine) =>
        GameManager.Instance.currentaddnumber = engine.Settings.GetInt(SettingsKeys.RateUsCheck);

    /// <summary>Trim stage finale, after the voice line: once rated, the next button reacts at once; otherwise <see cref="showRateUs"/> decides.</summary>
    public static void AtFinale(Engine engine, SceneObject rateUsBox, SceneObject nextButton)
    {
        if (engine.Settings.GetInt(SettingsKeys.Rated) != 0)
        {
            PressHandling.Set(nextButton, true);
            return;
        }
        showRateUs(engine, rateUsBox, nextButton);
    }

    /// <summary>Counts the finish, then shows the prompt (odd count, online) or lets the next button react.</summary>
    public static void showRateUs(Engine engine, SceneObject rateUsBox, SceneObject nextButton)
    {
        var state = GameManager.Instance;
        state.currentaddnumber++;
        engine.Settings.SetInt(SettingsKeys.RateUsCheck, state.currentaddnumber);

        if (!engine.App.InternetReachable)
        {
            engine.Log.Write(OfflineLine);
            rateUsBox.Active = false;
            nextButton.Active = true;
            PressHandling.Set(nextButton, true);
            return;
        }

        int count = engine.Settings.GetInt(SettingsKeys.RateUsCheck);
        if (count % 2 != 0)
        {
            engine.Log.Write(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PressHandling.Set(nextButton, false);
            rateUsBox.Active = true;
        }
        else
        {
            rateUsBox.Active = false;
            PressHandling.Set(nextButton, true);
        }
        engine.Log.Write(OnlineLine);
    }
}
