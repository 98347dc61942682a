using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using CarWorkshop.Platform.Core;

namespace CarWorkshop.Tests.Game;

/// <summary>The settings card on the menu, played through the pointer and the keys: each press changes and keeps one choice.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SettingsCardTests
{
    private static GameRun Menu(SettingsStore settings)
    {
        settings.SetInt("AdsPopUp", 1);
        var run = GameRun.Real("scene1", settings: settings);
        run.Frames(30);
        return run;
    }

    private static void ClickOn(GameRun run, string name)
    {
        var o = run[name];
        run.Click(new Vector3(FocusRing.MiddleOf(o), 0f));
    }

    private static string Shown(GameRun run, string value) => run[value].Text!.Value;

    // The button pressed, how often, and what the setting and its text are then.
    [Theory]
    [InlineData("musicDown", 3, "musicVolume", 70, "musicValue", "70 %")]
    [InlineData("effectsDown", 12, "effectsVolume", 0, "effectsValue", "0 %")]
    [InlineData("voiceUp", 1, "voiceVolume", 100, "voiceValue", "100 %")]
    [InlineData("fullscreenSwitch", 1, "fullscreen", 1, "fullscreenValue", "On")]
    [InlineData("captionsSwitch", 1, "captions", 1, "captionsValue", "On")]
    [InlineData("calmSwitch", 2, "calmMotion", 0, "calmValue", "Off")]
    [InlineData("helpSwitch", 1, "inputHelp", 1, "helpValue", "On")]
    public void Each_button_of_the_card_changes_its_own_setting_and_keeps_it(string button, int presses, string key, int value, string text, string shown)
    {
        var settings = SettingsStore.InMemory();
        var run = Menu(settings);
        ClickOn(run, "settingsbtn");
        Assert.True(run["settings"].Active);
        for (int i = 0; i < presses; i++) ClickOn(run, button);

        Assert.Equal(value, settings.GetInt(key));
        Assert.Equal(shown, Shown(run, text));
        // Nothing else moved: the game's own keys and the other choices are as they were.
        foreach (var other in PlayerSettings.Choices)
            if (other.Key != key) Assert.False(settings.HasKey(other.Key), $"{other.Key} was written");
        Assert.Equal(1, settings.GetInt("AdsPopUp"));
        Assert.Equal(1, settings.GetInt("ConsentSet"));
        Assert.Equal(0, run.Engine.Faults);
    }

    // Off is the grey art, not On's green: on the menu's card and on the pause card's, from what the file holds when the card
    // opens (calm motion stored on) and after each press.
    [Theory]
    [InlineData("scene1")]
    [InlineData("scene3")]
    public void A_switch_looks_other_off_than_on(string scene)
    {
        const string On = "Art/button-green.svg", Off = "Art/button-grey.svg";
        var settings = SettingsStore.InMemory();
        settings.SetInt("calmMotion", 1);
        GameRun run;
        if (scene == "scene1") run = Menu(settings);
        else
        {
            run = GameRun.Real(scene, settings: settings);
            run.Frames(30);
            run.Engine.Input.PressKey(Key.P);
            run.Frames(2);
        }
        ClickOn(run, scene == "scene1" ? "settingsbtn" : "settingsButton");
        Assert.True(run["settings"].Active);
        string Looks() => string.Join(" ", new[] { "fullscreenSwitch", "captionsSwitch", "calmSwitch", "helpSwitch" }
            .Select(s => run[s].Sprite!.Image == On ? "on" : run[s].Sprite!.Image == Off ? "off" : run[s].Sprite!.Image));
        Assert.Equal("off off on off", Looks());
        ClickOn(run, "captionsSwitch");
        ClickOn(run, "calmSwitch");
        Assert.Equal("off on off off", Looks());
        Assert.Equal(("On", "Off"), (Shown(run, "captionsValue"), Shown(run, "calmValue")));
        // The volumes' buttons keep their own looks whatever the switches show.
        Assert.Equal((Off, On), (run["musicDown"].Sprite!.Image, run["musicUp"].Sprite!.Image));
        Assert.Equal(0, run.Engine.Faults);
    }

    [Fact]
    public void Escape_closes_the_card_and_opens_no_exit_dialog_and_the_menu_takes_presses_again()
    {
        var run = Menu(SettingsStore.InMemory());
        ClickOn(run, "settingsbtn");
        // While the card is up, the menu's buttons lie under it.
        Assert.False(FocusRing.IsFocusable(run.Engine, run["Play"]));
        run.Escape();
        run.Frames(100);
        Assert.False(run["settings"].Active);
        Assert.Equal(15f, run["dialog"].Position.X, 2);

        // The next back key is the menu's again.
        run.Escape();
        run.Frames(100);
        Assert.Equal(0f, run["dialog"].Position.X, 2);
    }

    [Fact]
    public void The_card_is_played_by_keys_in_reading_order()
    {
        var settings = SettingsStore.InMemory();
        var run = Menu(settings);
        var engine = run.Engine;
        Assert.Equal("privacybtn ratebtn settingsbtn Play", string.Join(" ", engine.Focus.Items(engine).Select(o => o.Name)));
        engine.Input.PressKey(Key.Tab);
        run.Frames(1);
        engine.Input.PressKey(Key.Tab);
        run.Frames(1);
        engine.Input.PressKey(Key.Tab);
        run.Frames(1);
        Assert.Equal("settingsbtn", engine.Focus.Current?.Name);
        engine.Input.PressKey(Key.Enter);
        run.Frames(1);
        Assert.Equal("musicDown musicUp effectsDown effectsUp voiceDown voiceUp fullscreenSwitch captionsSwitch calmSwitch helpSwitch settingsDone",
            string.Join(" ", engine.Focus.Items(engine).Select(o => o.Name)));
        // Shift+Tab from nothing goes to the last: Done; once more back: the input help.
        engine.Input.AddKeyEvent(Key.Shift, true);
        engine.Input.PressKey(Key.Tab);
        run.Frames(1);
        engine.Input.PressKey(Key.Tab);
        run.Frames(1);
        engine.Input.AddKeyEvent(Key.Shift, false);
        engine.Input.PressKey(Key.Space);
        run.Frames(1);
        Assert.Equal(1, settings.GetInt("inputHelp"));
    }
}

/// <summary>The settings card from the pause card of a stage: it opens over the card, changes a choice, and its back key closes only it.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PauseSettingsTests
{
    [Fact]
    public void Settings_from_the_pause_card_change_a_choice_and_the_back_key_closes_only_the_settings()
    {
        var settings = SettingsStore.InMemory();
        var run = GameRun.Real("scene3", settings: settings);
        run.Frames(30);
        run.Engine.Input.PressKey(Key.P);
        run.Frames(2);
        Assert.True(run.Engine.Paused);
        var frozen = run.Engine.Time.Now;

        run.Click(new Vector3(FocusRing.MiddleOf(run["settingsButton"]), 0f));
        Assert.True(run["settings"].Active);
        run.Click(new Vector3(FocusRing.MiddleOf(run["calmSwitch"]), 0f));
        Assert.Equal(1, settings.GetInt("calmMotion"));
        Assert.Equal("On", run["calmValue"].Text!.Value);

        run.Escape();
        run.Frames(2);
        Assert.False(run["settings"].Active);
        Assert.True(run.Engine.Paused, "the back key that closed the settings also resumed the game");
        Assert.True(run["pauseCard"].Active);
        Assert.Equal(frozen, run.Engine.Time.Now);

        // Now the back key is the pause card's again: the game goes on.
        run.Escape();
        run.Frames(2);
        Assert.False(run.Engine.Paused);
        Assert.Equal(0, run.Engine.Faults);
    }
}

/// <summary>The settings card as laid out in its scene data, against the frame its panel's art draws: where the menu and the
/// pause card show it, every row lies clear inside the frame, the title above it and Done below it.</summary>
public sealed class SettingsCardLayoutTests
{
    // World units a row keeps from the frame's inner edge: 10 pixels at 1280x720, as much as the focus ring reaches round a button.
    private const float Clear = 0.14f;

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Within(Box outer, float margin) =>
            Left >= outer.Left + margin && Right <= outer.Right - margin && Bottom >= outer.Bottom + margin && Top <= outer.Top - margin;

        public override string ToString() => $"x {Left:0.###}..{Right:0.###}, y {Bottom:0.###}..{Top:0.###}";
    }

    // A sprite's drawn box; a text's line (its width lies with the font: the box is its anchor's, its line's height).
    private static Box BoxOf(SceneObject o)
    {
        var at = o.Position;
        var scale = o.WorldScale;
        if (o.Sprite is { } s)
        {
            var size = s.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            float left = at.X - s.Pivot.X * size.X, bottom = at.Y - s.Pivot.Y * size.Y;
            return new Box(left, bottom, left + size.X, bottom + size.Y);
        }
        float h = o.Text!.Size * MathF.Abs(scale.Y);
        return new Box(at.X, at.Y - h / 2, at.X, at.Y + h / 2);
    }

    /// <summary>The box inside the stroke of the frame <paramref name="panel"/>'s art draws (its one unfilled rectangle), in world units, and the frame's outer box.</summary>
    private static (Box Inner, Box Outer) FrameOf(SceneObject panel)
    {
        var svg = System.Xml.Linq.XDocument.Load(Path.Combine(GameAssembly.ContentRoot, panel.Sprite!.Image)).Root!;
        static float F(System.Xml.Linq.XElement e, string name) => float.Parse((string)e.Attribute(name)!, System.Globalization.CultureInfo.InvariantCulture);
        var frame = Assert.Single(svg.Elements(), e => e.Name.LocalName == "rect" && (string?)e.Attribute("fill") == "none");
        var card = BoxOf(panel);
        float perX = (card.Right - card.Left) / F(svg, "width"), perY = (card.Top - card.Bottom) / F(svg, "height");
        var outer = new Box(card.Left + F(frame, "x") * perX, card.Top - (F(frame, "y") + F(frame, "height")) * perY,
            card.Left + (F(frame, "x") + F(frame, "width")) * perX, card.Top - F(frame, "y") * perY);
        float half = F(frame, "stroke-width") / 2;
        var inner = new Box(outer.Left + half * perX, outer.Bottom + half * perY, outer.Right - half * perX, outer.Top - half * perY);
        return (inner, outer);
    }

    [Theory]
    [InlineData("scene1")]
    [InlineData("scene3")]
    public void Every_row_lies_clear_inside_the_frame_with_the_title_above_it_and_done_below_it(string scene)
    {
        var built = GameAssembly.LoadScenes().Create(scene);
        var panel = built.Find("settingsPanel")!;
        var (inner, outer) = FrameOf(panel);
        var faults = new List<string>();
        int rows = 0;
        foreach (var o in built.Find("settings")!.Children)
        {
            if (o == panel || o.Name is "settingsTitle" or "settingsDone") continue;
            rows++;
            if (!BoxOf(o).Within(inner, Clear)) faults.Add($"\"{o.Name}\" ({BoxOf(o)}) is not {Clear} inside the frame ({inner})");
        }
        if (BoxOf(built.Find("settingsTitle")!).Bottom < outer.Top) faults.Add("the title reaches into the frame");
        if (BoxOf(built.Find("settingsDone")!).Top > outer.Bottom - Clear) faults.Add("Done reaches into the frame");
        if (!BoxOf(built.Find("settingsDone")!).Within(BoxOf(panel), Clear)) faults.Add("Done is not on the card");

        // The label, and the steppers and the value or the switch, of seven choices.
        Assert.Equal(20, rows);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
