using CarWorkshop.Platform;

namespace CarWorkshop.Desktop.Ads;

/// <summary>What covers the game while an advert is shown.</summary>
public enum HouseAdFormat { Interstitial, Rewarded }

/// <summary>
/// The desktop's advertising service: the game's own cards for its other games, nothing from the network.
/// An interstitial and a rewarded advert each become loaded <see cref="LoadSeconds"/> after initialise and
/// after each show of their own; a banner shows while asked for. A shown advert covers the game until it is
/// closed, which works from <see cref="CloseAfterSeconds"/> on. Without fill nothing ever loads.
/// </summary>
/// <remarks>
/// Time comes in through <see cref="Advance"/> (seconds of wall time, not game time: game time stands still
/// while an advert covers the game), so the states can be stepped by hand without a window.
/// </remarks>
public sealed class HouseAds : IAdService
{
    public const double LoadSeconds = 3;
    public const double CloseAfterSeconds = 2;
    /// <summary>How long a rewarded advert runs before it has been watched to the end.</summary>
    public const double RewardedSeconds = 5;

    private readonly SettingsStore _settings;
    private readonly IReadOnlyList<HouseAdCard> _cards;
    private double _now;
    private double _interstitialReadyAt = double.PositiveInfinity;
    private double _rewardedReadyAt = double.PositiveInfinity;
    private double _shownAt;
    private int _nextCard;
    private Action? _onSuccess;
    private Action? _onFailure;

    /// <param name="fill">False for <c>--no-ads</c>: every request then shows nothing.</param>
    public HouseAds(SettingsStore settings, bool fill = true, IReadOnlyList<HouseAdCard>? cards = null)
    {
        _settings = settings;
        Fill = fill;
        _cards = cards is { Count: > 0 } ? cards : HouseAdCard.All;
        BannerCard = Card = _cards[0];
    }

    public bool Fill { get; }
    public bool Initialized { get; private set; }
    /// <summary>Consent read at the last initialise; the house cards are the same either way.</summary>
    public bool Personalised { get; private set; }
    public bool InterstitialLoaded { get; private set; }
    public bool RewardedLoaded { get; private set; }
    public bool BannerVisible { get; private set; }
    public HouseAdCard BannerCard { get; private set; }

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

    public void ShowBanner()
    {
        if (!Initialized || !Fill || BannerVisible) return;
        BannerVisible = true;
        BannerCard = NextCard();
    }

    public void HideBanner() => BannerVisible = false;

    public void ShowInterstitial()
    {
        if (!InterstitialLoaded || Covering) return;
        InterstitialLoaded = false;
        Show(HouseAdFormat.Interstitial);
    }

    public void ShowRewarded(Action onSuccess, Action onFailure)
    {
        if (!RewardedLoaded || Covering)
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
        Showing = null;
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

    private void Show(HouseAdFormat format)
    {
        Showing = format;
        _shownAt = _now;
        Card = NextCard();
    }

    private HouseAdCard NextCard()
    {
        var card = _cards[_nextCard % _cards.Count];
        _nextCard++;
        return card;
    }
}
