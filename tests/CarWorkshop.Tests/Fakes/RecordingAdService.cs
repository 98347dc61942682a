/*
 * Stands in for the advertising service in tests: requests go into one ordered log, with the
 * latest banner and consent state kept beside it.
 */
using CarWorkshop.Platform;

namespace CarWorkshop.Tests;

/// <summary>An advertising service that records every request; rewarded adverts succeed or fail as told.</summary>
public sealed class RecordingAdService(SettingsStore settings) : IAdService
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls => _calls;
    public bool? Personalised { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool RewardSucceeds { get; set; } = true;

    public void Initialize()
    {
        // Consent is read from the settings at this call, so a test must set it beforehand; until
        // then Personalised is null.
        Personalised = AdConsent.Personalised(settings);
        _calls.Add(Personalised.Value ? "initialize personalised" : "initialize non-personalised");
    }

    public void ShowBanner() { BannerVisible = true; _calls.Add("banner show"); }
    public void HideBanner() { BannerVisible = false; _calls.Add("banner hide"); }
    public void ShowInterstitial() => _calls.Add("interstitial");

    public void ShowRewarded(Action onSuccess, Action onFailure)
    {
        // Logged before the callback runs, so anything the callback requests comes later in the
        // list.
        _calls.Add("rewarded");
        if (RewardSucceeds) onSuccess(); else onFailure();
    }
}
