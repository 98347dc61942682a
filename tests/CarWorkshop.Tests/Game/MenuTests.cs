/*
 * Plays the main menu scene through its pointer buttons and back key, and checks how the exit
 * dialog, privacy notice, adverts, settings and quitting respond. Most tests build a Menu, feed it
 * a string of steps through Do, then compare State, the dialog's requested slides, the advert
 * calls or the journal rows with what they expect. The dialog rests at x 15 out of view and at x 0
 * in view, and a slide takes 1.5 s, so steps wait 2 s before they rely on where it stands. The
 * back-key flag menu.exitcheck is static: it outlives scene loads and is shared by every Menu a
 * test creates.
 */
using System.Globalization;
using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Game.Screens;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The main menu on its own scene data, played through the pointer and the back key, with a journal of what it asked for.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MenuTests
{
    /// <summary>
    /// Expected journal row for one slide request. Only x varies: DialogTo(15f) looks for "x=15".
    /// The invariant culture keeps a decimal comma out of the text on machines with other regional
    /// settings.
    /// </summary>
    private static Row DialogTo(float x) => new($"dialog to x {x}", "tween",
        "target=dialog", "kind=Move", $"x={x.ToString(CultureInfo.InvariantCulture)}", "y=0", "z=-", "local=false", "duration=1.5", "speed=-",
        "ease=easeOutElastic", "loop=None", "delay=0", "completion=-", "result=started");

    /// <summary>
    /// The two endless pulses that begin with the menu. Tests put them ahead of their own rows, so
    /// the rows that follow must come after the menu's start.
    /// </summary>
    private static readonly Row[] StartRows =
    [
        new("text pulse", "tween", "target=text", "kind=Scale", "x=0.9", "y=0.9", "z=-", "duration=1", "speed=-", "ease=linear", "loop=PingPong", "delay=0", "completion=-"),
        new("Play pulse", "tween", "target=Play", "kind=Scale", "x=1.1", "y=1.1", "z=-", "duration=0.25", "speed=-", "ease=linear", "loop=PingPong", "delay=0", "completion=-"),
    ];

    /// <summary>The menu scene with a journal from its first frame on; "seen" stores the notice's key first, as any run after the first has it.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// The line ending is fixed so that the journal text is the same on every platform.
        /// </summary>
        private readonly StringWriter _journal = new() { NewLine = "\n" };

        /// <summary>
        /// The order matters: the notice's key must be stored, and the connection state and journal
        /// set, before the first frame runs, because the menu starts its pulses, adverts and notice
        /// by the end of that frame.
        /// </summary>
        public Menu(SettingsStore? settings = null, bool seen = true, bool online = false)
        {
            Settings = settings ?? SettingsStore.InMemory();
            // A value already stored is left alone. With seen false nothing is added, so the store
            // as passed in decides whether the notice opens.
            if (seen && !Settings.HasKey("AdsPopUp")) Settings.SetInt("AdsPopUp", 1);
            Run = Real(SceneCatalog.Menu, settings: Settings);
            Run.Engine.App.InternetOverride = online;
            Run.Engine.Journal = new RunJournal(_journal);
            Run.Frames(1);
        }

        public GameRun Run { get; }
        public SettingsStore Settings { get; }
        /// <summary>
        /// Parsed afresh from the whole text at each access, so a list taken earlier does not grow
        /// with later steps.
        /// </summary>
        public List<JournalLine> Journal => JournalLine.ParseAll(_journal.ToString());
        /// <summary>
        /// The x of each slide requested so far, oldest first. It tells what was asked for, not
        /// where the dialog is now: opening and closing gives 0, 15 even while it is still moving.
        /// </summary>
        public List<float> DialogTargets => Journal.Where(l => l.Is("tween", "target", "dialog")).Select(l => l.Number("x")!.Value).ToList();

        /// <summary>"esc" the back key; "play", "privacy", "ok", "no", "yes", "rate" a click on that button; "2s" or "0.3s" a wait.</summary>
        public void Do(string steps)
        {
            // Steps run strictly one after another on the same game run, so a later call to Do
            // carries on from the state the earlier one left.
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (step)
                {
                    // The press is only queued here; the frame after it lets the menu act on it.
                    case "esc":
                        Run.Engine.Input.PressEscape();
                        Run.Frames(1);
                        break;
                    case "play": Click("Play"); break;
                    case "privacy": Click("privacybtn"); break;
                    case "ok": Click("okButton"); break;
                    case "no": Click("noButton"); break;
                    case "yes": Click("yesButton"); break;
                    case "rate": Click("ratebtn"); break;
                    default:
                        // "0.3s" loses its "s" and is parsed as 0.3 seconds. A misspelt button
                        // name also lands here and throws a FormatException, so a wrong step
                        // cannot pass unnoticed.
                        Run.Seconds(float.Parse(step.TrimEnd('s'), CultureInfo.InvariantCulture));
                        break;
                }
            }
        }

        private void Click(string name)
        {
            // The position is read at the moment of the click. A button of the dialog must
            // therefore have arrived first, which is why "no" and "yes" follow "esc 2s".
            var at = Run[name].Position;
            Run.Click(new Vector3(at.X, at.Y, 0f));
        }

        /// <summary>"idle", "notice" or "dialog", as the back-key flag, the two buttons' press handling and the notice agree; anything else spelt out.</summary>
        public string State
        {
            get
            {
                // Three separate switches must agree. If the flag were true while Play was off,
                // neither case below would match and the text would spell out each value, so a
                // failed comparison shows which one is out of step.
                bool flag = menu.exitcheck, play = Run["Play"].Button!.Interactable, privacy = Run["privacybtn"].Button!.Interactable;
                bool notice = Run["privacy"].Active;
                if (flag && play && privacy && !notice) return "idle";
                // With everything locked, only the notice's visibility tells the two apart: the
                // dialog's own position is not looked at.
                if (!flag && !play && !privacy) return notice ? "notice" : "dialog";
                return $"mixed (exitcheck {flag}, Play {play}, privacybtn {privacy}, notice {notice})";
            }
        }
    }

    // Each row: what the player does, the dialog's requested x targets in order, the state after, and where the dialog stands.
    [Theory]
    [InlineData("esc 2s", "0", "dialog", 0f)]
    [InlineData("esc esc 2s", "0", "dialog", 0f)]
    [InlineData("esc 0.5s esc 2s", "0", "dialog", 0f)]
    [InlineData("esc 2s no 2s", "0 15", "idle", 15f)]
    [InlineData("esc 2s no 0.3s esc 2s", "0 15 0", "dialog", 0f)]
    [InlineData("esc 2s no 2s esc 2s", "0 15 0", "dialog", 0f)]
    [InlineData("esc 2s play privacy rate 1s", "0", "dialog", 0f)]
    [InlineData("privacy esc 2s", "", "notice", 15f)]
    [InlineData("privacy 0.5s ok esc 2s", "0", "dialog", 0f)]
    public void The_back_key_opens_the_exit_dialog_once_and_only_from_the_idle_menu(string steps, string targets, string state, float dialogX)
    {
        // In "esc 2s no 0.3s esc 2s" the second back key arrives 0.3 s into the 1.5 s slide out,
        // so the targets read "0 15 0" and the dialog ends at 0. In "esc esc 2s" the second press
        // must add no target.
        var m = new Menu();
        m.Do(steps);

        Assert.Equal(targets, string.Join(' ', m.DialogTargets));
        Assert.Equal(state, m.State);
        Near(new Vector3(dialogX, 0f, 0f), m.Run["dialog"].Position, 1e-3f);
        // What lies behind the dialog is dimmed exactly while the dialog is in view.
        Assert.Equal(dialogX == 0f ? 1f : 0f, m.Run["dialogDim"].Sprite!.Color.A);
        // Matters for the row that clicks Play, privacy and rate behind the open dialog: none of
        // them may load a scene or quit.
        Assert.Null(m.Run.Engine.PendingScene);
        Assert.Equal(SceneCatalog.Menu, m.Run.Engine.Scene.Name);
        Assert.False(m.Run.Engine.App.QuitRequested);
        // Every request of the dialog is the same slide, only its x differs.
        var rows = m.DialogTargets.Select(DialogTo).ToArray();
        // Targets "0 15 0" become three expected rows, which also pins the duration and easing of
        // each slide.
        JournalRows.InOrder(m.Journal, rows);
    }

    // Mouse button events queued with the back key for one frame: each is routed on its own, and the key still counts.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void The_back_key_opens_the_dialog_though_button_events_share_its_frame(int events)
    {
        var m = new Menu();
        // A spot of the floor, away from every button.
        var floor = m.Run.Screen(new Vector3(-6f, -4.2f, 0f));
        // Odd and even events alternate down and up, starting with down: 1 leaves the button held,
        // 2 make one click, 6 make three. No frame runs until Do has queued the back key too, so
        // they share one frame.
        for (int i = 0; i < events; i++) m.Run.Engine.Input.AddButtonEvent(floor, down: i % 2 == 0);
        m.Do("esc 2s");

        Assert.Equal("0", string.Join(' ', m.DialogTargets));
        Assert.Equal("dialog", m.State);
    }

    /// <summary>
    /// The back key is queued while Play is held, and the release then leaves the menu, so both
    /// fall together at the moment the scene changes.
    /// </summary>
    [Fact]
    public void Back_at_the_menu_the_back_key_works_though_it_came_in_the_frame_Play_was_released()
    {
        var m = new Menu();
        var play = m.Run["Play"].Position;
        m.Run.Press(new Vector3(play.X, play.Y, 0f));
        m.Run.Engine.Input.PressEscape();
        m.Run.Release();
        Assert.Equal(SceneCatalog.Body, m.Run.Engine.Scene.Name);

        // Since the flag survives the load, "idle" after one frame shows that it is true again,
        // whatever the back key did on the way out. Were it left false, the next back key would
        // open nothing.
        m.Run.Engine.LoadSceneNow(SceneCatalog.Menu);
        m.Run.Frames(1);
        Assert.Equal("idle", m.State);
        m.Do("esc 2s");
        Assert.Equal("dialog", m.State);
        Near(new Vector3(0f, 0f, 0f), m.Run["dialog"].Position, 1e-3f);
    }

    /// <summary>
    /// Pins the order within each change: the slide is requested first, then Play and the privacy
    /// button switch. There is no wait after "no", so the buttons must come back on without waiting
    /// for the dialog to slide out.
    /// </summary>
    [Fact]
    public void Opening_and_closing_the_dialog_switches_both_buttons_in_the_journal()
    {
        var m = new Menu();
        m.Do("esc 2s no");

        JournalRows.InOrder(m.Journal, [
            .. StartRows,
            DialogTo(0f),
            new("Play off", "interactable", "object=Play", "value=false"),
            new("privacy button off", "interactable", "object=privacybtn", "value=false"),
            new("No pressed", "invoke", "cause=button", "receiver=menu", "operation=no", "found=true"),
            DialogTo(15f),
            new("Play on", "interactable", "object=Play", "value=true"),
            new("privacy button on", "interactable", "object=privacybtn", "value=true"),
        ]);
    }

    /// <summary>
    /// Both menus share one settings store, which stands for two starts of the game with the same
    /// settings file.
    /// </summary>
    [Fact]
    public void The_first_run_opens_the_notice_and_nothing_else_reacts_until_OK_and_no_later_start_opens_it_by_itself()
    {
        var settings = SettingsStore.InMemory();
        var first = new Menu(settings, seen: false);

        Assert.Equal("notice", first.State);
        Assert.Equal(1, settings.GetInt("AdsPopUp"));
        Assert.Equal(1, settings.GetInt("ConsentSet"));
        // The 2 s would be long enough for a dialog to slide in, so the empty list of targets
        // shows that the back key was ignored rather than late.
        first.Do("play privacy rate esc 2s");
        Assert.Equal("notice", first.State);
        Assert.Empty(first.DialogTargets);
        Assert.Null(first.Run.Engine.PendingScene);
        // The notice's key is kept even though OK was never pressed in this run.
        var second = new Menu(settings, seen: false);
        Assert.Equal("idle", second.State);

        // Returns to the first menu after the second has started. Both have written the one static
        // flag, so its value here is that of whichever wrote last.
        first.Do("ok");
        Assert.Equal("idle", first.State);
        first.Do("esc 2s");
        Assert.Equal("dialog", first.State);
        JournalRows.InOrder(first.Journal, [
            .. StartRows,
            new("notice: Play off", "interactable", "object=Play", "value=false"),
            new("notice: privacy button off", "interactable", "object=privacybtn", "value=false"),
            new("OK pressed", "invoke", "cause=button", "receiver=menu", "operation=okBtn", "found=true"),
            DialogTo(0f),
        ]);
    }

    /// <summary>
    /// The notice's key is already stored here, so the button must open the notice regardless of
    /// it.
    /// </summary>
    [Fact]
    public void The_privacy_button_opens_the_notice_again_and_OK_closes_it()
    {
        var m = new Menu();
        m.Do("privacy");
        Assert.Equal("notice", m.State);
        m.Do("ok");
        Assert.Equal("idle", m.State);
        Assert.False(m.Run["privacy"].Active);
    }

    // Online and offline: what the advertising service is asked at the start, and then on Play.
    [Theory]
    [InlineData(true, "initialize personalised|banner show", "banner hide|interstitial")]
    [InlineData(false, "initialize personalised", "interstitial")]
    public void The_menu_starts_the_adverts_and_Play_hides_its_banner_and_asks_for_an_interstitial(bool online, string atStart, string onPlay)
    {
        // Offline no banner is shown at the start, so Play has none to hide, yet it still asks for
        // the interstitial.
        var m = new Menu(online: online);
        Assert.Equal(atStart, string.Join('|', m.Run.Ads.Calls));
        Assert.Equal(online, m.Run["menu"].GetComponent<menu>()!.banner);

        m.Do("play");

        // The list of calls only grows, so the expected text is the start's calls followed by
        // those of Play: offline, "initialize personalised|interstitial".
        Assert.Equal(atStart + "|" + onPlay, string.Join('|', m.Run.Ads.Calls));
        Assert.Equal(SceneCatalog.Body, m.Run.Engine.Scene.Name);
        Assert.Equal(0, m.Run.Engine.Faults);
    }

    /// <summary>
    /// The recorded advert calls outlast the scene changes, so one list covers both visits to the
    /// menu and must hold the start's calls twice.
    /// </summary>
    [Fact]
    public void Back_at_the_menu_from_the_final_screen_the_adverts_start_again()
    {
        var m = new Menu(online: true);
        m.Do("play");
        m.Run.Engine.LoadSceneNow(SceneCatalog.Final);
        m.Run.Seconds(2.5f);
        var home = m.Run["homeButton"].Position;
        m.Run.Click(new Vector3(home.X, home.Y, 0f));
        // Gives the newly loaded menu its first frame, in which it starts the adverts again.
        m.Run.Frames(1);

        Assert.Equal(SceneCatalog.Menu, m.Run.Engine.Scene.Name);
        Assert.Equal("initialize personalised|banner show|banner hide|interstitial|initialize personalised|banner show", string.Join('|', m.Run.Ads.Calls));
        Assert.Equal("idle", m.State);
    }

    [Fact]
    public void Yes_quits_with_the_settings_stored_and_rate_does_nothing()
    {
        var m = new Menu();
        // A copy, taken after the menu's first frame has stored its own keys. Any difference later
        // therefore comes from rate or from quitting.
        var before = m.Settings.Values.ToDictionary();
        m.Do("rate 0.2s");
        Assert.False(m.Run.Engine.App.QuitRequested);
        Assert.Null(m.Run.Engine.PendingScene);
        Assert.Equal(before, m.Settings.Values);

        m.Do("esc 2s yes");
        Assert.True(m.Run.Engine.App.QuitRequested);
        Assert.Equal(before, m.Settings.Values);
    }

    // A settings file that is not what the game wrote: the notice opens exactly when the store, having read the file, lacks the key.
    [Theory]
    [InlineData("""{ "AdsPopUp": 1 }""")]
    [InlineData("""{ "AdsPopUp": 0 }""")]
    [InlineData("""{ "AdsPopUp": -7, "ConsentSet": 99 }""")]
    [InlineData("""{ "AdsPopUp": "yes" }""")]
    [InlineData("""{ "AdsPopUp": 1.5 }""")]
    [InlineData("""{ "rated": true, "AdsPopUp": 1 }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "AdsPopUp": """)]
    public void A_strange_settings_file_never_crashes_the_menu(string file)
    {
        // A folder name of its own for each case keeps parallel or repeated runs from reading each
        // other's file.
        var folder = Path.Combine(Path.GetTempPath(), "car-workshop-menu-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "settings.json");
        Directory.CreateDirectory(folder);
        // The warning output is static, so it is kept here and put back in the finally block, even
        // when an assertion fails; otherwise later tests would stay silent.
        var warnings = EngineWarnings.Output;
        EngineWarnings.Output = TextWriter.Null;
        try
        {
            File.WriteAllText(path, file);
            var settings = SettingsStore.Open(path);
            // Must be asked before the menu starts, because the start itself stores the key and
            // the answer would then be true in every case.
            bool firstRun = !settings.HasKey("AdsPopUp");

            var m = new Menu(settings, seen: false);

            Assert.Equal(firstRun ? "notice" : "idle", m.State);
            Assert.Equal(1, settings.GetInt("ConsentSet"));
            Assert.True(settings.HasKey("AdsPopUp"));
            Assert.Equal(0, m.Run.Engine.Faults);
            // Opening the path again reads the file itself, which shows that the value reached the
            // disk and not just the store in memory.
            Assert.Equal(1, SettingsStore.Open(path).GetInt("ConsentSet"));
        }
        finally
        {
            EngineWarnings.Output = warnings;
            Directory.Delete(folder, recursive: true);
        }
    }

    // Scene data without what the screens need is rejected when the game starts, naming the component's line.
    [Theory]
    [InlineData("component menu on \"menu\" needs \"privacyBtnCheck\", the privacy notice",
        """{ "name": "menu", "components": [ { "type": "menu" } ] }""")]
    [InlineData("component RateUs on \"prompt\" needs \"rateUsBox\", the prompt box",
        """{ "name": "prompt", "components": [ { "type": "RateUs", "nextBtn": "prompt" } ] }""")]
    [InlineData("component RateUs on \"prompt\" needs \"nextBtn\", the next button",
        """{ "name": "prompt", "components": [ { "type": "RateUs", "rateUsBox": "prompt" } ] }""")]
    public void A_menu_or_prompt_without_its_objects_is_rejected_at_its_line(string fault, string objects)
    {
        var library = new SceneLibrary(GameAssembly.ContentRoot, GameAssembly.Registry());
        var json = "{ \"objects\": [\n" + objects.Replace("\"components\"", "\n\"components\"", StringComparison.Ordinal) + "\n] }";

        var e = Assert.Throws<SceneDataException>(() => library.Add("scene1", json, "Scenes/scene1.json"));

        Assert.Equal(fault, e.Fault);
        Assert.Equal(3, e.Line);
    }

    /// <summary>
    /// Portrait is forced after the menu has started, so one frame turning it back shows that the
    /// menu keeps setting the orientation during play, not just once at its start.
    /// </summary>
    [Fact]
    public void The_menu_keeps_the_screen_landscape_and_one_finger()
    {
        var m = new Menu();
        m.Run.Engine.App.Orientation = ScreenOrientation.Portrait;
        m.Run.Frames(1);
        Assert.Equal(ScreenOrientation.LandscapeLeft, m.Run.Engine.App.Orientation);
        Assert.False(m.Run.Engine.App.MultiTouchEnabled);
    }
}
