using CarWorkshop.Platform.Storage;

namespace CarWorkshop.Platform.Core;

/// <summary>The advertising service: one instance for the whole run.</summary>
public interface IAdService
{
    /// <summary>Starts the service; consent to personalised adverts is read from the settings key "ConsentSet" (1 means yes).</summary>
    void Initialize();
    void ShowBanner();
    void HideBanner();
    /// <summary>Shows an interstitial only when one is loaded; otherwise nothing happens.</summary>
    void ShowInterstitial();
    /// <summary>Shows a rewarded advert; <paramref name="onSuccess"/> when the player earned it, <paramref name="onFailure"/> when none was ready or it failed.</summary>
    void ShowRewarded(Action onSuccess, Action onFailure);
}

/// <summary>Consent as the settings store holds it.</summary>
public static class AdConsent
{
    public const string Key = "ConsentSet";

    public static bool Personalised(SettingsStore settings) => settings.GetInt(Key) == 1;
}

/// <summary>An advertising service that never has anything to show.</summary>
public sealed class NullAdService : IAdService
{
    public void Initialize() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
    public void ShowRewarded(Action onSuccess, Action onFailure) => onFailure();
}
