using CarWorkshop.Platform.Diagnostics;
using CarWorkshop.Platform.Storage;
using CarWorkshop.Platform.Core;

namespace CarWorkshop.Platform.Ads;

/// <summary>What covers the game while an advert is shown.</summary>
public enum HouseAdFormat { Interstitial, Rewarded }

/// <summary>
/// The house advertising service: the game's own cards for its other games, nothing from the network (the window draws them).
/// An interstitial and a rewarded advert each become loaded <see cref="LoadSeconds"/> after initialise and
/// after each show of their own; a banner shows while asked for. A shown advert covers the game until it is
/// closed, which works from <see cref="CloseAfterSeconds"/> on. Without fill nothing ever loads.
/// An interstitial asked for less than <see cref="RestSeconds"/> after the last card closed is declined: the game asks at
/// Play and at three loading bars, two of them five seconds apart, and a player meets a card at most once a rest.
/// </summary>
/// <remarks>
/// Time comes in through <see cref="Advance"/> (seconds of wall time, not game time: game time stands still
/// while an advert covers the game), so the states can be stepped by hand without a window.
/// Each request, show, decline and close is a line of the run's journal when one is given.
/// </remarks>
public sealed class HouseAds : IAdService
{
    public const double LoadSeconds = 3;
    public const double CloseAfterSeconds = 2;
    /// <summary>How long a rewarded advert runs before it has been watched to the end.</summary>
    public const double RewardedSeconds = 5;

    /// <summary>The settings file's key of the rest between cards, in whole seconds (0: none). A stored name: never rename it.</summary>
    public const string RestKey = "advertRestSeconds";
    public const int DefaultRestSeconds = 60;
    /// <summary>The longest rest the settings file may ask for: an hour.</summary>
    public const int MostRestSeconds = 3600;

    private readonly SettingsStore _settings;
    private readonly IReadOnlyList<HouseAdCard> _cards;
    private double _now;
    private double _interstitialReadyAt = double.PositiveInfinity;
    private double _rewardedReadyAt = double.PositiveInfinity;
    private double _shownAt;
    private double _closedAt = double.NegativeInfinity;
    private int _nextCard;
    private Action? _onSuccess;
    private Action? _onFailure;

    /// <param name="fill">False for <c>--no-ads</c>: every request then shows nothing.</param>
    /// <param name="restSeconds">The rest between cards; 0 for none.</param>
    public HouseAds(SettingsStore settings, bool fill = true, IReadOnlyList<HouseAdCard>? cards = null, double restSeconds = DefaultRestSeconds)
    {
        _settings = settings;
        Fill = fill;
        RestSeconds = Math.Max(0, restSeconds);
        _cards = cards is { Count: > 0 } ? cards : HouseAdCard.All;
        BannerCard = Card = _cards[0];
    }

    public bool Fill { get; }
    /// <summary>Seconds after a card closed in which an interstitial is declined.</summary>
    public double RestSeconds { get; }
    /// <summary>Where requests, shows, declines and closes are told; none when null.</summary>
    public RunJournal? Journal { get; set; }
    public bool Initialized { get; private set; }
    /// <summary>Consent read at the last initialise; the house cards are the same either way.</summary>
    public bool Personalised { get; private set; }
    public bool InterstitialLoaded { get; private set; }
    public bool RewardedLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public HouseAdCard BannerCard { get; private set; }
    /// <summary>The card the next banner or advert shown will show.</summary>
    public HouseAdCard UpcomingCard => _cards[_nextCard % _cards.Count];

    /// <summary>The advert covering the game, or null.</summary>
    public HouseAdFormat? Showing { get; private set; }
    public bool Covering => Showing is not null;
    /// <summary>The card of the advert shown now (meaningful while <see cref="Covering"/>).</summary>
    public HouseAdCard Card { get; private set; }
    /// <summary>Seconds since the shown advert appeared.</summary>
    public double ShownFor => Covering ? _now - _shownAt : 0;
    public bool CanClose => Covering && ShownFor >= CloseAfterSeconds;
    /// <summary>A rewarded advert shown now has run to its end.</summary>
    public bool Watched => Showing == HouseAdFormat.Rewarded && ShownFor >= RewardedSeconds;

    /// <summary>Moves the service's clock to <paramref name="now"/> seconds; adverts due by then become loaded.</summary>
    public void Advance(double now)
    {
        _now = now;
        if (!InterstitialLoaded && now >= _interstitialReadyAt)
        {
            InterstitialLoaded = true;
            _interstitialReadyAt = double.PositiveInfinity;
        }
        if (!RewardedLoaded && now >= _rewardedReadyAt)
        {
            RewardedLoaded = true;
            _rewardedReadyAt = double.PositiveInfinity;
        }
    }

    public void Initialize()
    {
        Personalised = AdConsent.Personalised(_settings);
        if (Initialized || !Fill)
        {
            Initialized = true;
            return;
        }
        Initialized = true;
        _interstitialReadyAt = _now + LoadSeconds;
        _rewardedReadyAt = _now + LoadSeconds;
    }

    /// <summary>The rest between cards the settings file asks for: <see cref="DefaultRestSeconds"/> when absent, and when out of
    /// range, which start-up says once on stderr (the value stays in the file).</summary>
    public static int RestFrom(SettingsStore settings)
    {
        if (!settings.HasKey(RestKey)) return DefaultRestSeconds;
        int v = settings.GetInt(RestKey);
        if (v is >= 0 and <= MostRestSeconds) return v;
        EngineWarnings.Warn($"settings: \"{RestKey}\" is {v}, outside 0 to {MostRestSeconds}; using {DefaultRestSeconds}");
        return DefaultRestSeconds;
    }

    public void ShowBanner()
    {
        Journal?.Advert("request", Banner);
        if (BannerVisible) return;
        if (!Initialized || !Fill)
        {
            Journal?.Advert("declined", Banner, reason: Fill ? "uninitialised" : "nofill");
            return;
        }
        BannerVisible = true;
        BannerCard = NextCard();
        Journal?.Advert("shown", Banner, BannerCard.Title);
    }

    public void HideBanner()
    {
        if (!BannerVisible) return;
        BannerVisible = false;
        Journal?.Advert("closed", Banner, BannerCard.Title);
    }

    public void ShowInterstitial()
    {
        Journal?.Advert("request", Interstitial);
        if (Unready(Interstitial, InterstitialLoaded)) return;
        double since = _now - _closedAt;
        if (since < RestSeconds)
        {
            Journal?.Advert("declined", Interstitial, reason: "resting", seconds: (float)since);
            return;
        }
        InterstitialLoaded = false;
        Show(HouseAdFormat.Interstitial);
    }

    public void ShowRewarded(Action onSuccess, Action onFailure)
    {
        // The player asked for this one: no rest holds it back.
        Journal?.Advert("request", Rewarded);
        if (Unready(Rewarded, RewardedLoaded))
        {
            onFailure();
            return;
        }
        RewardedLoaded = false;
        _onSuccess = onSuccess;
        _onFailure = onFailure;
        Show(HouseAdFormat.Rewarded);
    }

    /// <summary>The player's close: false (and the advert stays) before <see cref="CloseAfterSeconds"/>.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        var format = Showing!.Value;
        bool watched = Watched;
        Journal?.Advert("closed", format == HouseAdFormat.Interstitial ? Interstitial : Rewarded, Card.Title, seconds: (float)ShownFor);
        Showing = null;
        _closedAt = _now;
        if (format == HouseAdFormat.Interstitial)
        {
            _interstitialReadyAt = _now + LoadSeconds;
            return true;
        }
        _rewardedReadyAt = _now + LoadSeconds;
        var report = watched ? _onSuccess : _onFailure;
        _onSuccess = _onFailure = null;
        report?.Invoke();
        return true;
    }

    /// <summary>One frame of the window: the clock moves on by the frame's time, and the built-in player closes a card as soon as
    /// a person could (a rewarded one once it has paid out). True while a card covers the game, whose clock then stands still.</summary>
    public bool Frame(double frameTime, bool playerCloses)
    {
        Advance(_now + frameTime);
        if (playerCloses && (Showing == HouseAdFormat.Interstitial || Watched)) Close();
        return Covering;
    }

    private const string Interstitial = "interstitial", Rewarded = "rewarded", Banner = "banner";

    /// <summary>Declines a show that cannot be: no fill, a card showing, nothing loaded yet.</summary>
    private bool Unready(string format, bool loaded)
    {
        string? reason = !Fill ? "nofill" : Covering ? "covered" : !loaded ? "unloaded" : null;
        if (reason is null) return false;
        Journal?.Advert("declined", format, reason: reason);
        return true;
    }

    private void Show(HouseAdFormat format)
    {
        Showing = format;
        _shownAt = _now;
        Card = NextCard();
        Journal?.Advert("shown", format == HouseAdFormat.Interstitial ? Interstitial : Rewarded, Card.Title);
    }

    private HouseAdCard NextCard()
    {
        var card = _cards[_nextCard % _cards.Count];
        _nextCard++;
        return card;
    }
}
