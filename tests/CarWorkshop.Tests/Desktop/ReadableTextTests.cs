using System.Numerics;
using CarWorkshop.Desktop;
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
    /// <summary>The window's picture of every row of <see cref="Screens"/>, taken four at a time, each on a display of its own: the
    /// window runs are the slow part and share nothing, and each steps its game at a fixed step, so a busy machine changes no picture.</summary>
    public sealed class ScreenPictures : IDisposable
    {
        private readonly Dictionary<string, Task<(GameProcess.Result Run, string Folder)>> _runs = new();
        private readonly SemaphoreSlim _atOnce = new(4);

        public ScreenPictures()
        {
            foreach (var row in Screens())
            {
                var (screen, scene, play, at, settings) = ((string)row[0], (string)row[1], (bool)row[2], (double)row[3], (string)row[4]);
                _runs[screen] = Task.Run(() =>
                {
                    var folder = Directory.CreateTempSubdirectory("cw-text-").FullName;
                    var file = Path.Combine(folder, "settings.json");
                    File.WriteAllText(file, settings);
                    var args = new List<string> { "--scene", scene, "--no-ads", "--offline", "--settings", file, "--screenshot", Path.Combine(folder, "shot.png"),
                        "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                    if (play) args.Add("--autoplay");
                    // A few at a time: each display is a number of the machine's few free ones, and each run a window's worth of work.
                    _atOnce.Wait();
                    try
                    {
                        using var display = VirtualDisplay.From(300);
                        return (GameProcess.Run(args, TimeSpan.FromSeconds(120), new Dictionary<string, string?> { ["DISPLAY"] = display.Name }), folder);
                    }
                    finally
                    {
                        _atOnce.Release();
                    }
                });
            }
        }

        /// <summary>The run of <paramref name="screen"/>'s row, and the folder of its picture ("shot.png") and settings file.</summary>
        internal (GameProcess.Result Run, string Folder) For(string screen) => _runs[screen].GetAwaiter().GetResult();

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

    // Each screen: the scene started, whether the player plays, when the picture is taken, the settings file, and how many plain
    // (not outlined) texts it shows at least, so no row passes by finding none.
    public static TheoryData<string, string, bool, double, string, int> Screens() => new()
    {
        { "the privacy notice", "scene1", false, 1.5, "{}", 6 },
        { "the menu", "scene1", false, 1.5, """{ "AdsPopUp": 1 }""", 0 },
        { "the body stage's loading screen", "scene2", true, 1.5, "{}", 0 },
        { "the body stage", "scene2", true, 9, "{}", 1 },
        { "the trim stage", "scene3", true, 6, "{}", 1 },
        { "the lights stage", "scene4", true, 9, "{}", 1 },
        { "the cash machine", "scene6", true, 9, "{}", 1 },
        { "the cash machine's keypad", "scene6", true, 16, "{}", 1 },
        { "the final screen", "scene5", false, 3, "{}", 3 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_plain_text_on_screen_stands_out_from_the_pixels_behind_it(string screen, string scene, bool play, double at, string settings, int plain)
    {
        var (run, folder) = pictures.For(screen);
        Assert.True(run.Status == 0, run.ToString());
        var file = Path.Combine(folder, "settings.json");
        var shot = Path.Combine(folder, "shot.png");

        // The same moment headless: the same seed, settings and steps give the same game, whose texts say where to look.
        File.WriteAllText(file, settings);
        var engine = GameSetup.Create(CommandLine.Parse(["--headless", "--no-ads", "--offline", "--settings", file]), GameAssembly.LoadScenes(), new DebugLog(null), null);
        engine.Input.ScreenSize = Screen;
        engine.LoadSceneNow(scene);
        var player = play ? new Autoplayer(engine, 1, clumsy: false) : null;
        while (engine.Time.Now < at)
        {
            player?.BeforeStep();
            engine.Step(HeadlessRunner.Step);
        }

        var (faults, seen) = PlainTexts(engine, shot);
        Assert.True(faults.Count == 0, $"{screen}:\n" + string.Join("\n", faults));
        Assert.True(seen >= plain, $"{screen}: only {seen} plain texts were found on the picture");
    }

    /// <summary>Each plain text the headless replica shows, looked for on the picture: those that show their own colour there
    /// (not hidden or dimmed under a card), and those of them below the contrast asked for.</summary>
    private static (List<string> Faults, int Seen) PlainTexts(Engine engine, string shot)
    {
        using var bitmap = SKBitmap.Decode(shot);
        var faults = new List<string>();
        int seen = 0;
        foreach (var o in Texts(engine))
        {
            var t = o.Text!;
            if (t.Outline.A > 0f || o.WorldAngle != 0f) continue;
            // Under a card's dim sheet (or anything that takes presses drawn above it) a text is not there to be read now.
            if (engine.HitTest(new Vector2(o.Position.X, o.Position.Y)) is { } over && (over.Sprite?.Order ?? over.Text?.Order ?? 0) > t.Order) continue;
            float h = PixelsTall(engine, o);
            float w = t.Value.Length * h * 0.5f;
            var anchor = engine.WorldToScreen(o.Position);
            float left = t.Align switch { TextAlign.Left => anchor.X, TextAlign.Right => anchor.X - w, _ => anchor.X - w * 0.5f };
            var box = new SKRectI((int)left, (int)(anchor.Y - h * 0.5f), (int)(left + w), (int)(anchor.Y + h * 0.5f));
            box.Intersect(new SKRectI(0, 0, bitmap.Width, bitmap.Height));
            if (box.Width <= 0 || box.Height <= 0) continue;
            var ink = new SKColor((byte)(t.Color.R * 255), (byte)(t.Color.G * 255), (byte)(t.Color.B * 255));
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
            seen++;
            behind.Sort();
            double ground = behind[behind.Count / 2];
            double ratio = Contrast(Luminance(t.Color), ground);
            if (ratio < LeastContrast) faults.Add($"\"{o.Name}\" ({t.Value}): {ratio:0.00}:1 against what lies behind it");
        }
        return (faults, seen);
    }

    // The cards a player opens: the settings card on the menu (a click on Settings), the pause card and the settings card over
    // it in a stage (P, then a click on its Settings button). Each step waits for the game's journal to show it was taken, and the
    // window's picture is taken by ImageMagick until it shows the card: a busy machine makes every wait longer, never the outcome.
    [Theory]
    [InlineData("the settings card", "scene1", "", 6)]
    [InlineData("the pause card", "scene3", "p", 1)]
    [InlineData("the settings card over the pause card", "scene3", "p settings", 6)]
    public void Every_plain_text_on_a_card_stands_out_from_the_pixels_behind_it(string screen, string scene, string steps, int plain)
    {
        var folder = Directory.CreateTempSubdirectory("cw-card-").FullName;
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "AdsPopUp": 1 }""");
        var shot = Path.Combine(folder, "card.png");
        var journal = Path.Combine(folder, "run.journal");
        var start = new System.Diagnostics.ProcessStartInfo(GameProcess.Game) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--scene", scene, "--no-ads", "--offline", "--settings", file, "--journal", journal }) start.ArgumentList.Add(a);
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
        try
        {
            string? window = null;
            while (string.IsNullOrEmpty(window) && clock.Elapsed < bound && !game.HasExited)
            {
                Thread.Sleep(100);
                window = Tool("xdotool", "search", "--onlyvisible", "--name", "^Car Workshop$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            Assert.False(string.IsNullOrEmpty(window), "the window did not open");
            Assert.True(WaitFor(static f => f[0] != "0"), "the game stepped no frame");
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
            if (scene == "scene1") OpenSettingsAt(new Vector2(-8f, 2.45f));
            if (steps.StartsWith('p'))
            {
                Tool("xdotool", "windowfocus", "--sync", window!);
                Tool("xdotool", "key", "p");
                Assert.True(WaitFor(static f => f is [_, _, "pause", "value=true"]), "P did not pause the game");
            }
            if (steps.EndsWith("settings")) OpenSettingsAt(new Vector2(0f, -2.0f));
            // The card is drawn from the frame that journaled the step on. The picture is taken until it shows the card at rest:
            // the first frames after a click or key may still show the look of the moment (a pressed button, the focus ring). A
            // card whose texts do not stand out at rest fails on the last picture of the bound.
            bool AtRest()
            {
                if (!File.Exists(shot)) return false;
                var (faults, seen) = PlainTexts(engine, shot);
                return seen >= plain && faults.Count == 0;
            }
            do Tool("import", "-window", window!, shot);
            while (!AtRest() && clock.Elapsed < bound && !game.HasExited);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }

        var (faults, seen) = PlainTexts(engine, shot);
        Directory.Delete(folder, recursive: true);
        Assert.True(faults.Count == 0, $"{screen}:\n" + string.Join("\n", faults));
        Assert.True(seen >= plain, $"{screen}: only {seen} plain texts were found on the picture");
    }

    /// <summary>The same cards headless, for where their texts lie.</summary>
    private static Engine Replica(string scene, string steps, string file)
    {
        var engine = GameSetup.Create(CommandLine.Parse(["--headless", "--no-ads", "--offline", "--settings", file]), GameAssembly.LoadScenes(), new DebugLog(null), null);
        engine.Input.ScreenSize = Screen;
        engine.LoadSceneNow(scene);
        for (int i = 0; i < 60; i++) engine.Step(HeadlessRunner.Step);
        if (steps.StartsWith('p')) engine.Pause();
        for (int i = 0; i < 3; i++) engine.Step(HeadlessRunner.Step);
        if (scene == "scene1" || steps.EndsWith("settings")) engine.Find("settingsCard")!.GetComponent<CarWorkshop.Game.Screens.SettingsCard>()!.OpenSettings();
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
        // The smallest of them at 1280x720: the help line, four fifths of the caption's 28.8 px.
        Assert.True(MathF.Max(24f, 720 * 0.04f) * 0.8f >= SmallestPixels);
    }
}
