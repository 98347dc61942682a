/*
 * Checks when a house advert may load, show, close and pay out, and what the journal records of
 * it. Most tests take a service from Started and drive it with Advance, whose argument is an
 * absolute time and not a step, so each test adds up its own timeline from Load and the close
 * delay. One test uses Frame instead, which moves the clock by the length of a window frame. Order
 * matters: the clock is set, Initialize starts the loading, and a request for a full card can
 * cover the game only once that loading is over. The last test checks the baked pictures without a
 * service.
 */
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The house adverts' states, stepped by hand in seconds of wall time.</summary>
public sealed class HouseAdsTests
{
    /// <summary>
    /// Counted from Initialize for the first card and from the close for the next one: with 3 s to
    /// load and 2 s before a close, the first card is ready at 3 s, can be closed at 5 s, and the
    /// next is ready at 8 s.
    /// </summary>
    private const double Load = HouseAds.LoadSeconds;

    /// <summary>A service initialised at time 0.</summary>
    private static HouseAds Started(bool fill = true, int consent = 0, double rest = HouseAds.DefaultRestSeconds, StringWriter? journal = null)
    {
        var settings = SettingsStore.InMemory();
        // A consent of 0 leaves the setting unwritten. Any other value must be stored before
        // Initialize, which is when the service reads it.
        if (consent != 0) settings.SetInt("ConsentSet", consent);
        var ads = new HouseAds(settings, fill, restSeconds: rest) { Journal = journal is null ? null : new RunJournal(journal) };
        // The clock stands at 0 before Initialize, so the first cards are ready at exactly Load.
        // The journal is already attached by then.
        ads.Advance(0);
        ads.Initialize();
        return ads;
    }

    [Fact]
    public void An_interstitial_loads_a_few_seconds_after_initialise_covers_the_game_closes_only_after_two_seconds_and_loads_again()
    {
        // With no rest between cards, loading is the only thing that can delay the second
        // interstitial.
        var ads = Started(rest: 0);
        ads.Advance(Load - 0.01);
        ads.ShowInterstitial();
        Assert.False(ads.Covering);

        ads.Advance(Load);
        Assert.True(ads.InterstitialLoaded);
        ads.ShowInterstitial();
        Assert.Equal(HouseAdFormat.Interstitial, ads.Showing);
        Assert.False(ads.InterstitialLoaded);

        // The wait is checked on both sides of its edge: 0.01 s early, Close returns false and
        // leaves the card up; at exactly the limit it succeeds.
        ads.Advance(Load + HouseAds.CloseAfterSeconds - 0.01);
        Assert.False(ads.CanClose);
        Assert.False(ads.Close());
        Assert.True(ads.Covering);

        ads.Advance(Load + HouseAds.CloseAfterSeconds);
        Assert.True(ads.Close());
        Assert.False(ads.Covering);

        // The next load counts from the close, not from the showing. Counted from the showing at 3
        // s, the card would be ready at 6 s, and the check at 7.99 s below would find it loaded.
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
        // Built without Started, because the clock has to run before Initialize. Those 100 s count
        // for nothing: the card is ready only at 100 + Load.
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
        // The ignored request neither swaps the card nor restarts its time, which still reads the
        // 1 s since the first request.
        Assert.Same(card, ads.Card);
        Assert.Equal(1.0, ads.ShownFor, 6);
    }

    /// <summary>
    /// The last row closes 0.1 s short of the full length and still fails. The second row stays 10
    /// s too long and still pays once, since the outcome list must hold exactly one entry.
    /// </summary>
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
        // Neither callback runs while the card is up, even after its full length. The outcome is
        // reported by Close, so code waiting for the reward hears nothing until then.
        Assert.Empty(outcome);
        Assert.True(ads.Close());

        Assert.Equal([succeeds ? "success" : "failure"], outcome);
        Assert.False(ads.Covering);
    }

    [Fact]
    public void A_rewarded_advert_that_is_not_loaded_fails_at_once()
    {
        // Both refusals call the failure callback before ShowRewarded returns, so the caller is
        // never left waiting.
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
        // Ten minutes in half-second steps, with all three formats asked for at each one, so a
        // load at any later time would be caught.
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
        // The banner needs no loading time: it shows with the clock still at 0, straight after
        // Initialize. A stored consent of 1 gives personalised adverts, 2 does not.
        var ads = Started(consent: 1);
        Assert.True(ads.Personalised);
        // The card read ahead for the banner (before the window opens) is the one it shows; each showing takes the next.
        var upcoming = ads.UpcomingCard;
        ads.ShowBanner();
        Assert.True(ads.BannerVisible);
        Assert.Same(upcoming, ads.BannerCard);
        Assert.NotSame(upcoming, ads.UpcomingCard);
        ads.HideBanner();
        Assert.False(ads.BannerVisible);

        Assert.False(Started(consent: 2).Personalised);
    }

    /// <summary>The journal's advert lines without their frame and time.</summary>
    private static string[] Adverts(StringWriter journal) =>
        journal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => string.Join(' ', l.Split(' ').Skip(2))).ToArray();

    // Each row: the rest, how long after the first card closed the next one is asked for, and what becomes of it. A card
    // closes 2 s after it showed (at 5 s), and the next interstitial has loaded 3 s after that.
    [Theory]
    [InlineData(60, 5, "declined format=interstitial card=- reason=resting seconds=5")]
    [InlineData(60, 59.9, "declined format=interstitial card=- reason=resting seconds=59.9")]
    [InlineData(60, 60, "shown format=interstitial card=\"Truck Wash\" reason=- seconds=-")]
    [InlineData(30, 29.5, "declined format=interstitial card=- reason=resting seconds=29.5")]
    [InlineData(30, 30, "shown format=interstitial card=\"Truck Wash\" reason=- seconds=-")]
    [InlineData(0, 2.9, "declined format=interstitial card=- reason=unloaded seconds=-")]
    [InlineData(0, 3, "shown format=interstitial card=\"Truck Wash\" reason=- seconds=-")]
    public void An_interstitial_asked_for_within_the_rest_after_the_last_card_closed_is_declined(double rest, double after, string next)
    {
        // A bare line feed on every platform, because Adverts splits on it and a carriage return
        // left at the end of a line would break the comparison.
        var journal = new StringWriter { NewLine = "\n" };
        var ads = Started(rest: rest, journal: journal);
        ads.Advance(Load);
        ads.ShowInterstitial();
        ads.Advance(Load + HouseAds.CloseAfterSeconds);
        Assert.True(ads.Close());
        double closed = Load + HouseAds.CloseAfterSeconds;

        // In the rows with a rest of 60, the request 5 s after the close comes at 10 s, when the
        // card has been loaded since 8 s, so only the rest declines it. With no rest, a request at
        // 7.9 s is declined as unloaded.
        ads.Advance(closed + after);
        ads.ShowInterstitial();

        // The journal and the screen must agree: a declined request leaves the game uncovered.
        Assert.Equal(next.StartsWith("shown", StringComparison.Ordinal), ads.Covering);
        Assert.Equal(
        [
            "advert action=request format=interstitial card=- reason=- seconds=-",
            "advert action=shown format=interstitial card=\"Bike Garage\" reason=- seconds=-",
            "advert action=closed format=interstitial card=\"Bike Garage\" reason=- seconds=2",
            "advert action=request format=interstitial card=- reason=- seconds=-",
            "advert action=" + next,
        ], Adverts(journal));
    }

    [Fact]
    public void The_rest_holds_back_interstitials_only_the_banner_and_a_rewarded_advert_the_player_asked_for_still_show()
    {
        var journal = new StringWriter { NewLine = "\n" };
        // The default rest applies here. The formats draw from one rotation of cards, so the
        // banner, the interstitial and the rewarded advert get the first, second and third card in
        // turn.
        var ads = Started(journal: journal);
        ads.ShowBanner();
        ads.Advance(Load);
        ads.ShowInterstitial();
        ads.Advance(Load + 3);
        ads.Close();
        // Three seconds after the interstitial closed. The rewarded advert shows all the same, and
        // pays out once its 5 s have passed.
        ads.Advance(Load + 3 + Load);
        var outcome = new List<string>();
        ads.ShowRewarded(() => outcome.Add("success"), () => outcome.Add("failure"));
        Assert.Equal(HouseAdFormat.Rewarded, ads.Showing);
        ads.Advance(Load + 3 + Load + HouseAds.RewardedSeconds);
        ads.Close();
        ads.HideBanner();

        Assert.Equal(["success"], outcome);
        Assert.Equal(
        [
            "advert action=request format=banner card=- reason=- seconds=-",
            "advert action=shown format=banner card=\"Bike Garage\" reason=- seconds=-",
            "advert action=request format=interstitial card=- reason=- seconds=-",
            "advert action=shown format=interstitial card=\"Truck Wash\" reason=- seconds=-",
            "advert action=closed format=interstitial card=\"Truck Wash\" reason=- seconds=3",
            "advert action=request format=rewarded card=- reason=- seconds=-",
            "advert action=shown format=rewarded card=\"Paint Shop\" reason=- seconds=-",
            "advert action=closed format=rewarded card=\"Paint Shop\" reason=- seconds=5",
            "advert action=closed format=banner card=\"Bike Garage\" reason=- seconds=-",
        ], Adverts(journal));
    }

    [Fact]
    public void The_window_frame_moves_the_clock_and_the_built_in_player_closes_a_card_as_soon_as_a_person_could()
    {
        var ads = Started(rest: 0);
        // 200 frames are about 3.33 s, enough for the 3 s of loading.
        for (int i = 0; i < 200; i++) ads.Frame(1 / 60.0, playerCloses: true);
        ads.ShowInterstitial();
        Assert.True(ads.Covering);
        int frames = 0;
        while (ads.Frame(1 / 60.0, playerCloses: true)) frames++;
        // Two seconds are 120 frames. The frame that closes the card returns false and is not
        // counted, which gives 119; rounding in the summed frame times can add one more.
        Assert.InRange(frames, 119, 120);
        // A person closes it themselves.
        for (int i = 0; i < 200; i++) ads.Frame(1 / 60.0, playerCloses: true);
        ads.ShowInterstitial();
        // Ten seconds, far beyond the close delay, and the card stays up because nobody closes it.
        for (int i = 0; i < 600; i++) Assert.True(ads.Frame(1 / 60.0, playerCloses: false));
    }

    // The cards are drawn from pictures baked into the game's folder: each one is there, and of the shape the card leaves for
    // it (the paper 9 by 6.6 units, a picture 7.8 by 3.6).
    [Fact]
    public void Every_cards_picture_and_the_paper_are_baked_into_the_game_folder()
    {
        var art = ArtManifest.Load(CarWorkshop.Game.GameAssembly.ContentRoot, HouseAdView.ArtFolder);
        // The paper is checked along with the cards' pictures, each against the size its place on
        // the card allows.
        foreach (var (file, size) in HouseAdCard.All.Select(c => (c.Picture, new System.Numerics.Vector2(7.8f, 3.6f))).Append((HouseAdCard.Paper, new(9f, 6.6f))))
        {
            Assert.True(art.TryGet(file, out var picture), $"{file} is not among the baked pictures");
            Assert.Equal(size, picture.Size);
            // Single also demands exactly one variant of each picture. Each place it occupies must
            // name a page whose file exists on disk.
            Assert.All(picture.Variants.Single().At, at => Assert.True(File.Exists(Path.Combine(art.Directory, art.Pages[at.Page].File)), file));
        }
        // No two cards may share a picture.
        Assert.Equal(HouseAdCard.All.Count, HouseAdCard.All.Select(c => c.Picture).Distinct().Count());
    }
}
