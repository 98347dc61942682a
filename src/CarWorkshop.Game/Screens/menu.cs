using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>The main menu: pulsing title text and Play button, the privacy notice on the very first run, consent, adverts, and the exit dialog on the back key.</summary>
/// <remarks>
/// States: Idle (exitcheck true, Play and the privacy button react), Notice and Exit dialog (exitcheck false, both ignore presses).
/// The back key is honoured only in Idle; the dialog sliding out after No already counts as Idle.
/// </remarks>
public sealed class menu : StepChain
{
    public const float DialogShownX = 0f, DialogHiddenX = 15f, DialogY = 0f, DialogSeconds = 1.5f;

    /// <summary>The privacy notice.</summary>
    public SceneObject? privacyBtnCheck;

    /// <summary>The back key opens the exit dialog only while this is true; one flag for the whole process, so it outlives scene loads.</summary>
    public static bool exitcheck = true;

    /// <summary>This menu asked for the banner, so Play hides it.</summary>
    public bool banner;

    protected override string? Lacks() => privacyBtnCheck is null ? "\"privacyBtnCheck\", the privacy notice" : null;

    protected override void Start()
    {
        // A fresh menu has neither notice nor dialog open, whatever the last one left behind (Escape in the frame Play was
        // released opens the dialog of a menu that is already going).
        exitcheck = true;
        Engine.App.MultiTouchEnabled = false;
        Pulse("text", 0.9f, 1f);
        Pulse("Play", 1.1f, 0.25f);
        var settings = Engine.Settings;
        if (!settings.HasKey(SettingsKeys.AdsPopUp))
        {
            // Stored before the notice opens: a later start never opens it by itself, even if OK was never pressed.
            settings.SetInt(SettingsKeys.AdsPopUp, 1);
            privacyBtn();
        }
        settings.SetInt(SettingsKeys.ConsentSet, 1);
        Engine.Ads.Initialize();
        if (Engine.App.InternetReachable)
        {
            banner = true;
            Engine.Ads.ShowBanner();
        }
    }

    protected override void Update()
    {
        Engine.App.Orientation = ScreenOrientation.LandscapeLeft;
        if (!Engine.Input.EscapeDown || !exitcheck) return;
        SlideDialog(DialogShownX);
        SetMenuButtons(false);
        exitcheck = false;
    }

    public void privacyBtn()
    {
        Notice.Active = true;
        SetMenuButtons(false);
        exitcheck = false;
    }

    public void okBtn()
    {
        Notice.Active = false;
        SetMenuButtons(true);
        exitcheck = true;
    }

    public void no()
    {
        SlideDialog(DialogHiddenX);
        SetMenuButtons(true);
        exitcheck = true;
    }

    public void yes() => Engine.App.Quit();

    /// <summary>Play: the body stage, the banner hidden if this menu showed it, and an interstitial.</summary>
    public void home()
    {
        Engine.LoadScene(SceneCatalog.Body);
        if (banner)
        {
            banner = false;
            Engine.Ads.HideBanner();
        }
        Engine.Ads.ShowInterstitial();
    }

    public void rate() { }

    private SceneObject Notice => privacyBtnCheck ?? throw new MissingSceneObjectException(nameof(privacyBtnCheck));

    private void SlideDialog(float x) => Move("dialog", x, DialogY, DialogSeconds, null, local: false, ease: EaseCurve.easeOutElastic);

    private void SetMenuButtons(bool enabled)
    {
        if (enabled)
        {
            EnableButton("Play");
            EnableButton("privacybtn");
        }
        else
        {
            DisableButton("Play");
            DisableButton("privacybtn");
        }
        // The settings card's button, where the scene has one, goes with them: no card over the notice or the exit dialog.
        if (Find("settingsbtn") is { Button: { } settings }) settings.Interactable = enabled;
    }
}
