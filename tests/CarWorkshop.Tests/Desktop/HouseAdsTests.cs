using CarWorkshop.Desktop.Ads;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The house adverts' states, stepped by hand in seconds of wall time.</summary>
public sealed class HouseAdsTests
{
    private const double Load = HouseAds.LoadSeconds;

    /// <summary>A service initialised at time 0.</summary>
    private static HouseAds Started(bool fill = true, int consent = 0)
    {
        var settings = SettingsStore.InMemory();
        if (consent != 0) settings.SetInt("ConsentSet", consent);
        var ads = new HouseAds(settings, fill);
        ads.Advance(0);
        ads.Initialize();
        return ads;
    }

    [Fact]
    public void An_interstitial_loads_a_few_seconds_after_initialise_covers_the_game_closes_only_after_two_seconds_and_loads_again()
    {
        var ads = Started();
        ads.Advance(Load - 0.01);
        ads.ShowInterstitial();
        Assert.False(ads.Covering);

        ads.Advance(Load);
        Assert.True(ads.InterstitialLoaded);
        ads.ShowInterstitial();
        Assert.Equal(HouseAdFormat.Interstitial, ads.Showing);
        Assert.False(ads.InterstitialLoaded);

        ads.Advance(Load + HouseAds.CloseAfterSeconds - 0.01);
        Assert.False(ads.CanClose);
        Assert.False(ads.Close());
        Assert.True(ads.Covering);

        ads.Advance(Load + HouseAds.CloseAfterSeconds);
        Assert.True(ads.Close());
        Assert.False(ads.Covering);

        double closed = Load + HouseAds.CloseAfterSeconds;
        ads.Advance(closed + Load - 0.01);
        Assert.False(ads.InterstitialLoaded);
        ads.Advance(closed + Load);
        ads.ShowInterstitial();
        Assert.True(ads.Covering);
    }

    [Fact]
    public void Nothing_loads_before_initialise_and_a_second_request_while_covered_is_ignored()
    {
        var ads = new HouseAds(SettingsStore.InMemory());
        ads.Advance(100);
        ads.ShowInterstitial();
        ads.ShowBanner();
        Assert.False(ads.Covering || ads.BannerVisible);

        ads.Initialize();
        ads.Advance(100 + Load);
        ads.ShowInterstitial();
        var card = ads.Card;
        ads.Advance(100 + Load + 1);
        ads.ShowInterstitial();
        Assert.Same(card, ads.Card);
        Assert.Equal(1.0, ads.ShownFor, 6);
    }

    [Theory]
    [InlineData(HouseAds.RewardedSeconds, true)]
    [InlineData(HouseAds.RewardedSeconds + 10, true)]
    [InlineData(HouseAds.CloseAfterSeconds, false)]
    [InlineData(HouseAds.RewardedSeconds - 0.1, false)]
    public void A_rewarded_advert_pays_out_when_watched_to_the_end_and_fails_when_closed_early(double closeAfter, bool succeeds)
    {
        var ads = Started();
        ads.Advance(Load);
        var outcome = new List<string>();
        ads.ShowRewarded(() => outcome.Add("success"), () => outcome.Add("failure"));
        Assert.Equal(HouseAdFormat.Rewarded, ads.Showing);

        ads.Advance(Load + closeAfter);
        Assert.Empty(outcome);
        Assert.True(ads.Close());

        Assert.Equal([succeeds ? "success" : "failure"], outcome);
        Assert.False(ads.Covering);
    }

    [Fact]
    public void A_rewarded_advert_that_is_not_loaded_fails_at_once()
    {
        var ads = Started();
        var outcome = new List<string>();
        ads.ShowRewarded(() => outcome.Add("success"), () => outcome.Add("failure"));
        Assert.Equal(["failure"], outcome);

        // Loaded, but an interstitial covers the game.
        ads.Advance(Load);
        ads.ShowInterstitial();
        ads.ShowRewarded(() => outcome.Add("success"), () => outcome.Add("failure"));
        Assert.Equal(["failure", "failure"], outcome);
        Assert.Equal(HouseAdFormat.Interstitial, ads.Showing);
    }

    [Fact]
    public void Without_fill_nothing_ever_loads_so_every_request_shows_nothing()
    {
        var ads = Started(fill: false);
        var outcome = new List<string>();
        for (double t = 0; t < 600; t += 0.5)
        {
            ads.Advance(t);
            ads.ShowInterstitial();
            ads.ShowBanner();
            ads.ShowRewarded(() => outcome.Add("success"), () => outcome.Add("failure"));
            Assert.False(ads.Covering || ads.BannerVisible || ads.InterstitialLoaded || ads.RewardedLoaded, $"at {t} s");
        }
        Assert.DoesNotContain("success", outcome);
    }

    [Fact]
    public void The_banner_shows_once_initialised_until_hidden_and_consent_is_read_at_initialise()
    {
        var ads = Started(consent: 1);
        Assert.True(ads.Personalised);
        ads.ShowBanner();
        Assert.True(ads.BannerVisible);
        ads.HideBanner();
        Assert.False(ads.BannerVisible);

        Assert.False(Started(consent: 2).Personalised);
    }
}
