using System.Numerics;
using CarWorkshop.Desktop;
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Hostile;
using SkiaSharp;

namespace CarWorkshop.Tests.Desktop;

/// <summary>Every text the game draws is readable at 1280x720: at least 18 px tall, and at least 4.5:1 against what lies behind
/// it (WCAG's figure): an outlined text against its outline, a plain one against the pixels around it in a screenshot.</summary>
[Collection("game state")]
public sealed class ReadableTextTests(VirtualDisplay display, ReadableTextTests.ScreenPictures pictures) : IClassFixture<VirtualDisplay>, IClassFixture<ReadableTextTests.ScreenPictures>
{
    /// <summary>The window's pictures of every row of <see cref="Screens"/>: one window run for each of <see cref="Runs"/>, taking the
    /// pictures of all its rows (`--at` with several times), four runs at a time, each on a display of its own: the window runs are
    /// the slow part and share nothing, and each steps its game at a fixed step, so a busy machine changes no picture.</summary>
    public sealed class ScreenPictures : IDisposable
    {
        private readonly Dictionary<string, Task<(GameProcess.Result Run, string Folder)>> _runs = new();
        private readonly Dictionary<string, (string Run, string Shot)> _shots = new();
        private readonly SemaphoreSlim _atOnce = new(4);

        public ScreenPictures()
        {
            foreach (var (name, run) in Runs)
            {
                var rows = Screens().Select(r => (Screen: (string)r[0], Run: (string)r[1], At: (double)r[2])).Where(r => r.Run == name).OrderBy(r => r.At).ToList();
                if (rows.Count == 0) continue;
                for (int i = 0; i < rows.Count; i++) _shots[rows[i].Screen] = (name, rows.Count == 1 ? "shot.png" : $"shot-{i + 1}.png");
                var times = string.Join(",", rows.Select(r => r.At.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                _runs[name] = Task.Run(() =>
                {
                    var folder = Directory.CreateTempSubdirectory("cw-text-").FullName;
                    var file = Path.Combine(folder, "settings.json");
                    File.WriteAllText(file, run.Settings);
                    var args = new List<string> { "--scene", run.Scene, "--settings", file, "--journal", Path.Combine(folder, "run.journal"),
                        "--screenshot", Path.Combine(folder, "shot.png"), "--at", times };
                    args.AddRange(run.Options);
                    // A few at a time: each display is a number of the machine's few free ones, and each run a window's worth of work.
                    _atOnce.Wait();
                    try
                    {
                        using var display = VirtualDisplay.From(300);
                        return (GameProcess.Run(args, TimeSpan.FromSeconds(180), new Dictionary<string, string?> { ["DISPLAY"] = display.Name }), folder);
                    }
                    finally
                    {
                        _atOnce.Release();
                    }
                });
            }
        }

        /// <summary>The window run of <paramref name="screen"/>'s row, its folder (its settings file and journal) and its picture.</summary>
        internal (GameProcess.Result Run, string Folder, string Shot) For(string screen)
        {
            var (run, shot) = _shots[screen];
            var (result, folder) = _runs[run].GetAwaiter().GetResult();
            return (result, folder, Path.Combine(folder, shot));
        }

        public void Dispose()
        {
            foreach (var run in _runs.Values)
            {
                // A run that failed has failed its row already.
                if (run.IsCompletedSuccessfully) Directory.Delete(run.Result.Folder, recursive: true);
            }
        }
    }

    public const float SmallestPixels = 18f, LeastContrast = 4.5f;
    private static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>WCAG's relative luminance of a colour.</summary>
    public static double Luminance(double r, double g, double b)
    {
        static double Lin(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    public static double Contrast(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);

    private static double Luminance(Rgba c) => Luminance(c.R, c.G, c.B);

    private static float PixelsTall(Engine engine, SceneObject o) =>
        o.Text!.Size * MathF.Abs(o.WorldScale.Y) * engine.Camera.ViewportFor(Screen).PixelsPerUnit;

    /// <summary>Texts a player can see: active, with words, not see-through.</summary>
    private static IEnumerable<SceneObject> Texts(Engine engine) =>
        engine.Scene.AllObjects.Where(o => o is { Text: { } t, Destroyed: false, ActiveInHierarchy: true } && t.Value.Trim().Length > 0 && t.Color.A > 0f);

    [Fact]
    public void Every_text_of_every_scene_is_tall_enough_and_every_outline_stands_out_from_its_letters()
    {
        var scenes = GameAssembly.LoadScenes();
        var faults = new List<string>();
        int checkedTexts = 0;
        foreach (var name in scenes.Names)
        {
            if (name.StartsWith("bench", StringComparison.Ordinal)) continue;
            GameAssembly.ResetProcessState();
            var engine = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
            engine.LoadSceneNow(name);
            // Also the texts of cards that open later (notice, dialog, settings): all of them, active or not.
            foreach (var o in engine.Scene.AllObjects)
            {
                if (o.Text is not { } t || t.Value.Trim().Length == 0) continue;
                checkedTexts++;
                float px = PixelsTall(engine, o);
                if (px < SmallestPixels) faults.Add($"{name}: \"{o.Name}\" ({t.Value}) is {px:0.0} px tall");
                if (t.Outline.A > 0f && Contrast(Luminance(t.Color), Luminance(t.Outline)) < LeastContrast)
                    faults.Add($"{name}: \"{o.Name}\" has {Contrast(Luminance(t.Color), Luminance(t.Outline)):0.00}:1 against its outline");
            }
        }
        Assert.True(checkedTexts > 50, $"only {checkedTexts} texts");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A window run: the scene it starts at, its options beyond those, the settings file it starts with, and which house
    /// advert it shows (drawn by the window, found in its journal), if any.</summary>
    public sealed record Run(string Scene, string[] Options, string Settings, string? Advert = null);

    private static readonly string[] Offline = ["--no-ads", "--offline"], Played = ["--autoplay", "--no-ads", "--offline"];

    public static readonly IReadOnlyDictionary<string, Run> Runs = new Dictionary<string, Run>
    {
        ["notice"] = new("scene1", Offline, "{}"),
        // Online with adverts: the banner along the bottom.
        ["menu"] = new("scene1", ["--online"], """{ "AdsPopUp": 1 }""", "banner"),
        // Played from the menu with adverts: the card at the full loading bar (the game stands still under it, so its moment is
        // the frame it appears in).
        ["advert"] = new("scene1", ["--autoplay", "--online"], """{ "AdsPopUp": 1 }""", "interstitial"),
        ["body"] = new("scene2", Played, "{}"),
        // Online on a first finish: the rating prompt, answered a frame after it shows.
        ["trim"] = new("scene3", ["--autoplay", "--no-ads", "--online"], "{}"),
        ["lights"] = new("scene4", Played, "{}"),
        ["cash"] = new("scene6", Played, "{}"),
        ["final"] = new("scene5", Offline, "{}"),
        // Captions and the input help on, a part dropped short now and then: the line of controls, and in its place the captions
        // of the weld, of a part sent back and of the finale's voice.
        ["aids"] = new("scene2", [.. Played, "--clumsy"], """{ "captions": 1, "inputHelp": 1 }"""),
    };

    // Each screen: its run, when the picture is taken (game time, at a moment when no plain text moves or fades), and how many
    // plain (not outlined) texts it shows at least, so no row passes by finding none. The comments name the texts each shows;
    // outlined ones are held to their outline by the scene-wide check above, these rows show them drawn in play.
    public static TheoryData<string, string, double, int> Screens() => new()
    {
        // "Your privacy", its six lines and OK over the menu.
        { "the privacy notice", "notice", 1.5, 6 },
        // "Car Workshop", "Build a car, part by part!", Play, Privacy, Rate us, Settings; the banner's title, line and "Ad".
        { "the menu with the advert banner", "menu", 1.5, 2 },
        // The card's "Advert" tag, title, line, "Coming soon" and its countdown, over the body stage's loading screen.
        { "the advert card", "advert", 4.96, 4 },
        // "Car Workshop" and "Loading the workshop..." on the loading screen.
        { "the body stage's loading screen", "body", 1.5, 0 },
        // "Drag the part onto the car" faded in under the engine; the progress line "Parts 0/10     Welds 0/4".
        { "the body stage's first prompt", "body", 6.23, 1 },
        // "Drag the torch up to the engine", the first weld's prompt.
        { "the body stage's first weld prompt", "body", 7.58, 1 },
        { "the body stage", "body", 9, 1 },
        { "the trim stage", "trim", 6, 1 },
        // "Enjoying the workshop?", "Would you rate us in the store?", "Rate now", "Not now".
        { "the rating prompt", "trim", 35.49, 2 },
        { "the trim stage's finale", "trim", 37.5, 1 },
        { "the lights stage's loading screen", "lights", 1.5, 0 },
        { "the lights stage", "lights", 9, 1 },
        { "the lights stage's finale", "lights", 32.5, 1 },
        // "Opening the cash machine...".
        { "the cash machine's loading screen", "cash", 1.5, 0 },
        // The code keyed in, "Steps 1/5".
        { "the cash machine taking the code", "cash", 5.5, 1 },
        { "the cash machine taking the card", "cash", 7.5, 1 },
        { "the cash machine offering amounts", "cash", 9, 1 },
        { "the cash machine with an amount chosen", "cash", 10, 1 },
        { "the cash machine paying out", "cash", 13, 1 },
        { "the cash machine's receipt", "cash", 16, 1 },
        // "Here is your money", the card back out of its slot.
        { "the cash machine giving the card back", "cash", 17.5, 1 },
        { "the cash machine's finale", "cash", 20.5, 1 },
        // "Good game!", "Your car is ready to roll.", Menu, Build again.
        { "the final screen", "final", 3, 3 },
        // The line of controls; "[uh-uh: it goes back]", "[the torch hisses: welding]", "[a cheerful voice: well done!]", each in
        // its place while the sound plays; the finale's next button bounced in under the stars, "Parts 10/10     Welds 4/4".
        { "the input help", "aids", 7.5, 2 },
        { "a part sent back, with captions and the input help", "aids", 8.8, 2 },
        { "a weld, with captions and the input help", "aids", 10, 2 },
        { "the body stage's finale, with captions and the input help", "aids", 69, 2 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_plain_text_on_screen_stands_out_from_the_pixels_behind_it(string screen, string run, double at, int plain)
    {
        var (result, folder, shot) = pictures.For(screen);
        Assert.True(result.Status == 0, result.ToString());
        var how = Runs[run];

        // The same moment headless: the same seed, settings and steps give the same game, whose texts say where to look.
        var file = Path.Combine(folder, $"replica-{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json");
        File.WriteAllText(file, how.Settings);
        var options = CommandLine.Parse(["--headless", .. how.Options, "--settings", file]);
        GameAssembly.ResetProcessState();
        var engine = GameSetup.Create(options, GameAssembly.LoadScenes(), new DebugLog(null), null);
        engine.Input.ScreenSize = Screen;
        engine.LoadSceneNow(how.Scene);
        var player = options.Autoplay ? new Autoplayer(engine, options.Seed, options.Clumsy) : null;
        while (engine.Time.Now < at)
        {
            player?.BeforeStep();
            engine.Step(HeadlessRunner.Step);
        }

        var (faults, seen) = PlainTexts(engine, shot, WindowTexts(engine, how.Advert, Path.Combine(folder, "run.journal")));
        Assert.True(faults.Count == 0, $"{screen}:\n" + string.Join("\n", faults));
        Assert.True(seen.Count >= plain, $"{screen}: only {seen.Count} plain texts were found on the picture: {string.Join(", ", seen)}");
    }

    /// <summary>The words the window draws itself over the scene at the replica's moment: the caption and the line of controls
    /// (as the settings ask), and the house advert the run's journal shows.</summary>
    private static List<WindowText> WindowTexts(Engine engine, string? advert, string journal)
    {
        var texts = new List<WindowText>();
        var choices = engine.PlayerSettings;
        var lines = CarWorkshop.Game.Frame.InputHelp.For(choices);
        string? helpLine = !choices.On(Setting.InputHelp) ? null : engine.PointerCarrying && engine.Input.Steered ? lines.Carrying : lines.Choosing;
        if (CaptionView.Line(engine.Camera.ViewportFor(Screen), helpLine, choices.Captions ? engine.Captions.Current : null,
            static (text, height) => text.Length * height * 0.5f) is { } aid) texts.Add(aid);
        if (advert is null) return texts;
        var shown = File.ReadLines(journal).Last(l => l.Contains($"advert action=shown format={advert} ", StringComparison.Ordinal));
        var card = HouseAdCard.All.Single(a => shown.Contains($"card=\"{a.Title}\"", StringComparison.Ordinal));
        if (advert == "banner")
        {
            var (line, tag) = HouseAdView.BannerTexts(card, Screen);
            texts.Add(line);
            texts.Add(tag);
        }
        else
        {
            // The picture is the frame the card appeared in.
            var words = new WindowText[HouseAdView.MostCardTexts];
            texts.AddRange(words.AsSpan(0, HouseAdView.CardTexts(card, HouseAdFormat.Interstitial, 0, Screen, words)));
        }
        return texts;
    }

    /// <summary>A plain text in window pixels: its box (estimated from its length: half its height a letter) and its ink.</summary>
    private readonly record struct Drawn(string Name, string Value, SKRectI Box, Rgba Ink);

    private static SKRectI Box(string value, float h, float anchorX, TextAlign align, float top)
    {
        float w = value.Length * h * 0.5f;
        float left = align switch { TextAlign.Left => anchorX, TextAlign.Right => anchorX - w, _ => anchorX - w * 0.5f };
        return new SKRectI((int)left, (int)top, (int)(left + w), (int)(top + h));
    }

    /// <summary>Each plain text the headless replica shows and each of <paramref name="window"/>'s, looked for on the picture: those
    /// that show their own colour there (not hidden or dimmed under a card), and those of them below the contrast asked for.</summary>
    private static (List<string> Faults, List<string> Seen) PlainTexts(Engine engine, string shot, IReadOnlyList<WindowText>? window = null)
    {
        var drawn = new List<Drawn>();
        var faults = new List<string>();
        foreach (var o in Texts(engine))
        {
            var t = o.Text!;
            if (t.Outline.A > 0f || o.WorldAngle != 0f) continue;
            // Under a card's dim sheet (or anything that takes presses drawn above it) a text is not there to be read now.
            if (engine.HitTest(new Vector2(o.Position.X, o.Position.Y)) is { } over && (over.Sprite?.Order ?? over.Text?.Order ?? 0) > t.Order) continue;
            float h = PixelsTall(engine, o);
            var anchor = engine.WorldToScreen(o.Position);
            drawn.Add(new Drawn(o.Name, t.Value, Box(t.Value, h, anchor.X, t.Align, anchor.Y - h * 0.5f), t.Color));
        }
        foreach (var w in window ?? [])
        {
            if (w.Height < SmallestPixels) faults.Add($"the window's \"{w.Text}\" is {w.Height:0.0} px tall");
            drawn.Add(new Drawn("window", w.Text, Box(w.Text, w.Height, w.X, w.Align, w.Top), new Rgba(w.Ink.R / 255f, w.Ink.G / 255f, w.Ink.B / 255f, w.Ink.A / 255f)));
        }

        using var bitmap = SKBitmap.Decode(shot);
        var seen = new List<string>();
        foreach (var (name, value, whole, color) in drawn)
        {
            var box = whole;
            box.Intersect(new SKRectI(0, 0, bitmap.Width, bitmap.Height));
            if (box.Width <= 0 || box.Height <= 0) continue;
            var ink = new SKColor((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255));
            int inked = 0;
            var behind = new List<double>();
            for (int y = box.Top; y < box.Bottom; y++)
            for (int x = box.Left; x < box.Right; x++)
            {
                var p = bitmap.GetPixel(x, y);
                int d = Math.Abs(p.Red - ink.Red) + Math.Abs(p.Green - ink.Green) + Math.Abs(p.Blue - ink.Blue);
                if (d < 60) inked++;
                else if (d > 150) behind.Add(Luminance(p.Red / 255.0, p.Green / 255.0, p.Blue / 255.0));
            }
            // A text hidden under a card or dimmed behind one shows little of its own colour: it is not drawn for reading now.
            if (inked < box.Width * box.Height * 0.03 || behind.Count == 0) continue;
            seen.Add(value);
            behind.Sort();
            double ground = behind[behind.Count / 2];
            double ratio = Contrast(Luminance(color), ground);
            if (ratio < LeastContrast) faults.Add($"\"{name}\" ({value}): {ratio:0.00}:1 against what lies behind it");
        }
        return (faults, seen);
    }

    // The cards a player opens: the settings card on the menu (a click on Settings), the exit dialog on the menu (Escape), the
    // pause card and the settings card over it in a stage (P, then a click on its Settings button). Each step waits for the game's journal to show it was taken, and the
    // window's picture is taken by ImageMagick until it shows the card: a busy machine makes every wait longer, never the outcome.
    [Theory]
    [InlineData("the settings card", "scene1", "settings", 6)]
    // "Leave the workshop?", "Your car will wait for you here.", Yes, No.
    [InlineData("the exit dialog", "scene1", "escape", 1)]
    [InlineData("the pause card", "scene3", "p", 1)]
    [InlineData("the settings card over the pause card", "scene3", "p settings", 6)]
    // The advert bench's rewarded card, watched to its end: "Reward earned: close to collect it" and the close cross, white on
    // red, besides the card's tag and line.
    [InlineData("the rewarded advert card", "adsdemo", "rewarded", 4)]
    public void Every_plain_text_on_a_card_stands_out_from_the_pixels_behind_it(string screen, string scene, string steps, int plain)
    {
        var folder = Directory.CreateTempSubdirectory("cw-card-").FullName;
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "AdsPopUp": 1 }""");
        var shot = Path.Combine(folder, "card.png");
        var journal = Path.Combine(folder, "run.journal");
        var start = new System.Diagnostics.ProcessStartInfo(GameProcess.Game) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The advert bench shows the window's own adverts.
        string[] reach = steps == "rewarded" ? ["--online"] : ["--no-ads", "--offline"];
        foreach (var a in (string[])["--scene", scene, .. reach, "--settings", file, "--journal", journal]) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        using var game = System.Diagnostics.Process.Start(start)!;
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var bound = TimeSpan.FromSeconds(90);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // How many lines of the game's journal pass `seen` so far.
        int Journaled(Func<string[], bool> seen)
        {
            int found = 0;
            try
            {
                using var reader = new StreamReader(new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                while (reader.ReadLine() is { } line)
                    if (seen(line.Split(' '))) found++;
            }
            catch (FileNotFoundException)
            {
            }
            return found;
        }
        // Waits until `count` lines pass `seen`; false when the game ended or the time ran out.
        bool WaitFor(Func<string[], bool> seen, int count = 1)
        {
            while (Journaled(seen) < count)
            {
                if (clock.Elapsed > bound || game.HasExited) return false;
                Thread.Sleep(50);
            }
            return true;
        }
        static bool Opened(string[] f) => f is [_, _, "invoke", .., "operation=\"OpenSettings\"", "found=true"];
        static bool Released(string[] f) => f is [_, _, "release", ..];
        // The replica reads a copy: the window's game may write its own file meanwhile.
        var copy = Path.Combine(folder, "replica.json");
        File.Copy(file, copy);
        var engine = Replica(scene, steps, copy);
        // The words the window draws itself over the scene, if any.
        List<WindowText>? words = null;
        try
        {
            string? window = null;
            while (string.IsNullOrEmpty(window) && clock.Elapsed < bound && !game.HasExited)
            {
                Thread.Sleep(100);
                window = Tool("xdotool", "search", "--onlyvisible", "--name", "^Car Workshop$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            Assert.False(string.IsNullOrEmpty(window), "the window did not open");
            // The advert bench journals nothing until pressed: its first click is clicked again until the game took it.
            if (steps != "rewarded") Assert.True(WaitFor(static f => f[0] != "0"), "the game stepped no frame");
            // A world point's pixel in the 1280x720 window: 72 pixels a unit around the middle.
            void ClickAt(Vector2 world) =>
                Tool("xdotool", "mousemove", "--window", window!, ((int)(640 + world.X * 72)).ToString(), ((int)(360 - world.Y * 72)).ToString(),
                    "mousedown", "1", "sleep", "0.05", "mouseup", "1");
            // A click the game took before the button could take it (the pause card is up a frame after the pause) is clicked
            // again, once the game has taken the one before.
            void OpenSettingsAt(Vector2 world)
            {
                while (Journaled(Opened) == 0)
                {
                    int released = Journaled(Released);
                    ClickAt(world);
                    Assert.True(WaitFor(Released, released + 1), "the click did not reach the game");
                }
            }
            if (scene == "scene1" && steps == "settings") OpenSettingsAt(new Vector2(-8f, 2.45f));
            if (steps.StartsWith('p'))
            {
                Tool("xdotool", "windowfocus", "--sync", window!);
                Tool("xdotool", "key", "p");
                Assert.True(WaitFor(static f => f is [_, _, "pause", "value=true"]), "P did not pause the game");
            }
            if (steps == "escape")
            {
                Tool("xdotool", "windowfocus", "--sync", window!);
                Tool("xdotool", "key", "Escape");
                Assert.True(WaitFor(static f => f is [_, _, "tween", "target=\"dialog\"", ..]), "Escape did not open the exit dialog");
            }
            if (steps.EndsWith("settings")) OpenSettingsAt(new Vector2(0f, -2.0f));
            if (steps == "rewarded")
            {
                static bool Asked(string[] f) => f is [_, _, "advert", "action=shown" or "action=declined", "format=rewarded", ..];
                // Initialise, then Rewarded until one has loaded (a few seconds after initialise) and shows.
                static bool Initialised(string[] f) => f is [_, _, "invoke", .., "operation=\"InitializeAds\"", "found=true"];
                while (Journaled(Initialised) == 0 && clock.Elapsed < bound && !game.HasExited)
                {
                    ClickAt(new Vector2(-5.3f, 1.82f));
                    Thread.Sleep(200);
                }
                while (Journaled(static f => f is [_, _, "advert", "action=shown", "format=rewarded", ..]) == 0)
                {
                    int asked = Journaled(Asked);
                    ClickAt(new Vector2(-5.3f, -2.58f));
                    Assert.True(WaitFor(Asked, asked + 1), "Rewarded was not pressed");
                    Thread.Sleep(300);
                }
                // Watched to its end: the words do not change from then on.
                Thread.Sleep(TimeSpan.FromSeconds(HouseAds.RewardedSeconds + 0.3));
                var shown = File.ReadLines(journal).First(l => l.Contains(" advert action=shown format=rewarded ", StringComparison.Ordinal));
                var card = HouseAdCard.All.Single(a => shown.Contains($"card=\"{a.Title}\"", StringComparison.Ordinal));
                var laid = new WindowText[HouseAdView.MostCardTexts];
                words = [.. laid.AsSpan(0, HouseAdView.CardTexts(card, HouseAdFormat.Rewarded, HouseAds.RewardedSeconds, Screen, laid))];
            }
            // The card is drawn from the frame that journaled the step on. The picture is taken until it shows the card at rest:
            // the first frames after a click or key may still show the look of the moment (a pressed button, the focus ring). A
            // card whose texts do not stand out at rest fails on the last picture of the bound.
            bool AtRest()
            {
                if (!File.Exists(shot)) return false;
                var (faults, seen) = PlainTexts(engine, shot, words);
                return seen.Count >= plain && faults.Count == 0;
            }
            do Tool("import", "-window", window!, shot);
            while (!AtRest() && clock.Elapsed < bound && !game.HasExited);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }

        var (faults, seen) = PlainTexts(engine, shot, words);
        Directory.Delete(folder, recursive: true);
        Assert.True(faults.Count == 0, $"{screen}:\n" + string.Join("\n", faults));
        Assert.True(seen.Count >= plain, $"{screen}: only {seen.Count} plain texts were found on the picture: {string.Join(", ", seen)}");
    }

    /// <summary>The same cards headless, for where their texts lie.</summary>
    private static Engine Replica(string scene, string steps, string file)
    {
        GameAssembly.ResetProcessState();
        var engine = GameSetup.Create(CommandLine.Parse(["--headless", "--no-ads", "--offline", "--settings", file]), GameAssembly.LoadScenes(), new DebugLog(null), null);
        engine.Input.ScreenSize = Screen;
        engine.LoadSceneNow(scene);
        for (int i = 0; i < 60; i++) engine.Step(HeadlessRunner.Step);
        if (steps.StartsWith('p')) engine.Pause();
        if (steps == "escape")
        {
            // The dialog springs in: its texts are read where it comes to rest.
            engine.Input.PressEscape();
            while (engine.Time.Now < 5) engine.Step(HeadlessRunner.Step);
        }
        for (int i = 0; i < 3; i++) engine.Step(HeadlessRunner.Step);
        if (steps.EndsWith("settings")) engine.Find("settingsCard")!.GetComponent<CarWorkshop.Game.Screens.SettingsCard>()!.OpenSettings();
        engine.Step(HeadlessRunner.Step);
        return engine;
    }

    private string Tool(string name, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [Fact]
    public void The_captions_and_the_input_help_stand_out_on_any_picture()
    {
        // White and pale yellow words on the dark band, which lets a little of the picture through: the worst case is white behind it.
        double Band(double behind) => Luminance(
            Mix(20, behind), Mix(22, behind), Mix(34, behind));
        static double Mix(double band, double behind) => (band * 225 + behind * 30) / 255 / 255;
        foreach (var behind in new[] { 0.0, 255.0 })
        {
            Assert.True(Contrast(Luminance(1, 1, 1), Band(behind)) >= LeastContrast);
            Assert.True(Contrast(Luminance(1, 232 / 255.0, 150 / 255.0), Band(behind)) >= LeastContrast);
        }
        // The advert card's close cross, white on its red, shown once the card can close (no picture catches it: the game stands
        // still under the card from the frame it appears in).
        var red = HouseAdView.CloseRed;
        Assert.True(Contrast(1, Luminance(red.R / 255.0, red.G / 255.0, red.B / 255.0)) >= LeastContrast);
        // The smallest of them at 1280x720: the help line, four fifths of the caption's 28.8 px.
        Assert.True(MathF.Max(24f, 720 * 0.04f) * 0.8f >= SmallestPixels);
    }
}
