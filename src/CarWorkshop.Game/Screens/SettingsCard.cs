using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>The settings card: the volumes of music, effects and voice in steps, and fullscreen, captions, calm motion and the
/// input help on and off. Every change is kept in the settings file at once. The card's buttons call the operations below;
/// each row's value is the text of the object named in <see cref="Values"/>.</summary>
/// <remarks>Opened on the menu only while the menu itself takes presses (no notice, no exit dialog); while open the menu's back
/// key closes the card instead of opening the exit dialog.</remarks>
public sealed class SettingsCard : Component
{
    /// <summary>The card (with its dimmed backdrop), hidden until opened.</summary>
    public SceneObject? card;

    /// <summary>Each setting's value text, in <see cref="Setting"/> order: names of scene objects, part of the scene data's contract.</summary>
    public static readonly string[] Values =
        ["musicValue", "effectsValue", "voiceValue", "fullscreenValue", "captionsValue", "calmValue", "helpValue"];

    // Made once: a value's text is one of these, so a press allocates nothing.
    private static readonly string[] Percent = MakePercents();
    private static readonly string[] Switch = ["Off", "On"];

    private bool _open;

    protected override string? Lacks() => card is null ? "\"card\", the settings card" : null;

    public bool IsOpen => _open;

    protected override void Update()
    {
        if (!_open || !Engine.Input.EscapeDown) return;
        CloseSettings();
    }

    public void OpenSettings()
    {
        if (_open || !menu.exitcheck) return;
        _open = true;
        menu.exitcheck = false;
        card!.Active = true;
        for (int i = 0; i < Values.Length; i++) Show((Setting)i);
    }

    public void CloseSettings()
    {
        if (!_open) return;
        _open = false;
        card!.Active = false;
        // The menu hears the back key again from the next frame: the Escape that closed the card must not open the exit dialog.
        Invoke(nameof(MenuListens), 0f);
    }

    public void MenuListens() => menu.exitcheck = true;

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
        if (Find(Values[(int)s]) is not { Text: { } text }) return;
        int v = Engine.PlayerSettings[s];
        text.Value = PlayerSettings.Choices[(int)s].Max == 1 ? Switch[v] : Percent[v];
    }

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return texts;
    }
}
