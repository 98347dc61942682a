using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>The settings card: the volumes of music, effects and voice in steps, and fullscreen, captions, calm motion and the
/// input help on and off. Every change is kept in the settings file at once. The card's buttons call the operations below;
/// each row's value is the text of the object named in <see cref="Values"/>. A switch (the object whose child that text is) shows
/// <see cref="onLook"/> while on and <see cref="offLook"/> while off, so Off does not look like On.</summary>
/// <remarks>Opened from the menu and from the pause card; it covers them, so their buttons take no presses while it is up.
/// While open, the back key (and P) close the card and nothing else hears them: the component must update before the menu
/// and the pause card do, so scene data puts it first.</remarks>
[RunsWhilePaused]
public sealed class SettingsCard : Component
{
    /// <summary>The card (with its dimmed backdrop), hidden until opened.</summary>
    public SceneObject? card;

    /// <summary>The image of a switch that is on, and of one that is off; each must be the image of a sprite on the card, so the
    /// scene's art holds it. Empty: the switch keeps the image its scene data gives.</summary>
    public string onLook = "", offLook = "";

    /// <summary>Each setting's value text, in <see cref="Setting"/> order: names of scene objects, part of the scene data's contract.</summary>
    public static readonly string[] Values =
        ["musicValue", "effectsValue", "voiceValue", "fullscreenValue", "captionsValue", "calmValue", "helpValue"];

    // Made once: a value's text is one of these, so a press allocates nothing.
    private static readonly string[] Percent = MakePercents();
    private static readonly string[] Switch = ["Off", "On"];

    private bool _open;

    protected override string? Lacks()
    {
        if (card is null) return "\"card\", the settings card";
        foreach (var look in (ReadOnlySpan<string>)[onLook, offLook])
            if (look.Length > 0 && !Draws(card, look)) return $"{CarWorkshop.Platform.Diagnostics.Excerpt.Quote(look)} as the image of a sprite on the card, for a switch's look";
        return null;
    }

    private static bool Draws(SceneObject o, string image)
    {
        if (o.Sprite?.Image == image) return true;
        foreach (var child in o.Children)
            if (Draws(child, image)) return true;
        return false;
    }

    public bool IsOpen => _open;

    protected override void Update()
    {
        var input = Engine.Input;
        if (!_open || !(input.KeyWentDown(Key.Escape) || input.KeyWentDown(Key.P))) return;
        input.Spend(Key.Escape);
        input.Spend(Key.P);
        CloseSettings();
    }

    public void OpenSettings()
    {
        if (_open) return;
        _open = true;
        card!.Active = true;
        for (int i = 0; i < Values.Length; i++) Show((Setting)i);
    }

    public void CloseSettings()
    {
        if (!_open) return;
        _open = false;
        card!.Active = false;
    }

    public void MusicDown() => Step(Setting.MusicVolume, -1);
    public void MusicUp() => Step(Setting.MusicVolume, 1);
    public void EffectsDown() => Step(Setting.EffectsVolume, -1);
    public void EffectsUp() => Step(Setting.EffectsVolume, 1);
    public void VoiceDown() => Step(Setting.VoiceVolume, -1);
    public void VoiceUp() => Step(Setting.VoiceVolume, 1);
    public void ToggleFullscreen() => Step(Setting.Fullscreen, 1);
    public void ToggleCaptions() => Step(Setting.Captions, 1);
    public void ToggleCalmMotion() => Step(Setting.CalmMotion, 1);
    public void ToggleInputHelp() => Step(Setting.InputHelp, 1);

    private void Step(Setting s, int by)
    {
        if (!_open) return;
        Engine.PlayerSettings.StepBy(s, by);
        Show(s);
    }

    private void Show(Setting s)
    {
        if (Find(Values[(int)s]) is not { Text: { } text } value) return;
        int v = Engine.PlayerSettings[s];
        bool isSwitch = PlayerSettings.Choices[(int)s].Max == 1;
        text.Value = isSwitch ? Switch[v] : Percent[v];
        var look = v != 0 ? onLook : offLook;
        if (isSwitch && look.Length > 0 && value.Parent?.Sprite is { } art) art.Image = look;
    }

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return texts;
    }
}
