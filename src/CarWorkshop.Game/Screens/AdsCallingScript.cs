using System.Globalization;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>A panel of advert buttons for trying every advert kind by hand; nothing in the game's flow calls it.</summary>
public sealed class AdsCallingScript : Component
{
    public int successCount;
    public int failCOunt;
    /// <summary>Shows how many rewarded adverts paid out.</summary>
    public SceneObject? success;
    /// <summary>Shows how many rewarded adverts were not ready or failed.</summary>
    public SceneObject? fails;

    private Action? _rewarded;
    private Action? _failed;

    protected override void Awake()
    {
        // Made once, so a button press hands the service no new delegates.
        _rewarded = RewardSuccessfull;
        _failed = RewardFailed;
    }

    public void InitializeAds()
    {
        Engine.Ads.Initialize();
        Show(success, "0");
        Show(fails, "0");
    }

    public void ShowIntersitial() => Engine.Ads.ShowInterstitial();

    public void ShowBanner() => Engine.Ads.ShowBanner();

    public void HideBanner() => Engine.Ads.HideBanner();

    public void ShowRewardedAd() => Engine.Ads.ShowRewarded(_rewarded!, _failed!);

    public void RewardSuccessfull()
    {
        successCount++;
        Show(success, successCount.ToString(CultureInfo.InvariantCulture));
    }

    public void RewardFailed()
    {
        failCOunt++;
        Show(fails, failCOunt.ToString(CultureInfo.InvariantCulture));
    }

    private static void Show(SceneObject? label, string value)
    {
        if (label?.Text is { } text) text.Value = value;
    }
}
