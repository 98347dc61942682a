using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Desktop.Host;
using CarWorkshop.Desktop.Input;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop;

/// <summary>Runs the game in its window: each frame reads input, steps the engine by the frame's time, plays sound and draws.</summary>
public static class WindowRunner
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Car Workshop";

    /// <summary>Longest step of game time: after a stall the game slows down rather than jumping ahead.</summary>
    public const float MaxStep = 1f / 20f;

    /// <summary>Runs the game in its window. The game is made on worker threads (scenes checked, engine built, the first scene's art
    /// pages read, sounds rendered) while this thread opens the window; sound opens once the first frame is up.</summary>
    public static int Run(CommandLine options)
    {
        // Before any worker thread allocates a page's pixels.
        NativeHeap.MapLargeBlocks();
        var started = options.FirstFrame ? Task.Run(ProcessStart) : null;
        // Finding GLFW's button callback in Raylib's library file needs no window, nor does checking the font file.
        WindowInput.PrepareButtons();
        var fontChecked = Task.Run(() => FontSource.Check(GameAssembly.ContentRoot));
        FontSource? fonts = null;
        return WindowStart.Run(
            () => Prepare(options),
            open: () =>
            {
                var problem = OpenWindow(options);
                if (problem is null)
                {
                    fontChecked.Wait();
                    fonts = FontSource.Load(GameAssembly.ContentRoot);
                }
                return problem;
            },
            close: () =>
            {
                fonts?.Dispose();
                Raylib.CloseWindow();
            },
            play: game => Play(options, game, fonts!, started),
            Console.Error);
    }

    /// <summary>The game made ahead of the window: its session, the first scene with its art under way, and its sounds.</summary>
    private sealed class Prepared(GameSession session, Scene first, ClipLibrary clips, ArtPages art, ArtPages adArt) : IDisposable
    {
        public readonly GameSession Session = session;
        public readonly Scene First = first;
        public readonly ClipLibrary Clips = clips;
        public readonly ArtPages Art = art;
        public readonly ArtPages AdArt = adArt;

        public void Dispose() => Session.Dispose();
    }

    private static Prepared Prepare(CommandLine options)
    {
        var session = GameSession.Open(options, window: true);
        try
        {
            var scenes = session.Scenes;
            // The first scene's art pages are read on worker threads while the window opens; sounds render once the device is open.
            var clips = new ClipLibrary(scenes.ContentRoot, scenes.Clips);
            var first = scenes.Create(options.Scene);
            var screen = new System.Numerics.Vector2(Width, Height);
            var art = new ArtPages(scenes.Art);
            art.Prepare(first, screen);
            // A first scene with a place for the banner shows it at once; the page of the card it shows first is read alike (the
            // others', read too, were held unused until the cards' pages went: 6.7 MiB at 1280x720).
            var adArt = new ArtPages(AdArt(scenes.ContentRoot));
            if (session.Ads is { Fill: true } ads && first.Camera.BannerOrder is not null) adArt.Prepare([ads.UpcomingCard.Picture], HouseAdView.PixelsPerUnit(screen));
            SettleStartUp(Task.WhenAll(art.Preparing, adArt.Preparing));
            return new Prepared(session, first, clips, art, adArt);
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private static ArtManifest AdArt(string contentRoot)
    {
        try
        {
            return ArtManifest.Load(contentRoot, HouseAdView.ArtFolder);
        }
        catch (SceneDataException e)
        {
            throw new StartFailure($"car-workshop: scene data error: {e.Message}");
        }
    }

    /// <summary>Opens and sets up the window; the line to print when it cannot be opened, else null.</summary>
    private static string? OpenWindow(CommandLine options)
    {
        // Raylib would take the process down without a word; say why instead.
        if (DisplayProbe.Problem() is { } problem) return $"car-workshop: cannot open the window: {problem}; {DisplayProbe.Advice}";

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        using (CrashLine.During($"car-workshop: the window could not be opened: the graphics driver failed, most likely because the X display went away; the game ends"))
            Raylib.InitWindow(Width, Height, Title);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady()) return $"car-workshop: cannot open the window or its OpenGL context; {DisplayProbe.Advice}";
        // Nothing in a 2D frame tests depth. With depth writes off, each frame's clear leaves the depth buffer alone: on a
        // software renderer that is a pass over a window-sized buffer saved.
        Rlgl.DisableDepthMask();
        // Escape is the game's back key, not Raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        // Quick taps would be lost between frames otherwise; without it the game still plays, clicks held a little longer.
        WindowInput.ListenToButtons();
        // A screenshot steps fixed frames as fast as it can, so the picture at a game time is the same on any machine.
        Raylib.SetTargetFPS(options.BenchSeconds is null && options.ScreenshotPath is null ? 60 : 0);
        return null;
    }

    private static int Play(CommandLine options, Prepared game, FontSource fonts, Task<DateTime>? started)
    {
        var engine = game.Session.Engine;
        var ads = game.Session.Ads;
        var clips = game.Clips;
        // Lengths need no device: the engine knows how long each clip plays before the first step.
        clips.Measure();
        clips.ReportLengths(engine.ClipLengths);
        var sound = new SoundBoard(clips, engine.Settings, engine.PlayerSettings);
        var renderer = new SceneRenderer(game.Art, fonts);
        HouseAdView? adView = null;
        try
        {
            bool fixedSteps = options.ScreenshotPath is not null;
            adView = ads is null ? null : new HouseAdView(fonts, game.AdArt);
            var window = new GameWindow(engine, renderer, sound, ads, adView,
                options.Autoplay ? Player(options, engine) : null, fixedSteps, new CaptionView(fonts));
            engine.LoadSceneNow(game.First);
            return options.BenchSeconds is { } seconds ? window.Bench(seconds) : window.Play(options, started);
        }
        finally
        {
            sound.Dispose();
            clips.Dispose();
            AudioDevice.Close();
            renderer.Dispose();
            adView?.Dispose();
            // Read for a banner that may never have been drawn.
            game.AdArt.Dispose();
        }
    }

    private static Autoplayer Player(CommandLine options, Engine engine) =>
        options.Xdotool
            ? new Autoplayer(engine, options.Seed, options.Clumsy)
            {
                GoHome = options.Home, Rate = options.Rate, Input = options.Input, Keyboard = new XdotoolKeyboard(engine.PlayerSettings, Title),
            }
            : new Autoplayer(engine, options.Seed, options.Clumsy) { GoHome = options.Home, Rate = options.Rate, Input = options.Input };

    private static DateTime ProcessStart()
    {
        // The kernel's start time has a 10 ms grain; fine for a figure in the hundreds.
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.StartTime;
    }

    /// <summary>
    /// Collects the garbage of start-up (the scenes checked, the first scene's art read: tens of MB the first collection would
    /// otherwise wait long for) on a worker, once that work is done. The main thread is in native code then, opening the window
    /// and loading fonts, so the collection costs the first frame next to nothing.
    /// </summary>
    private static void SettleStartUp(Task art) =>
        art.ContinueWith(static _ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true), TaskScheduler.Default);

    /// <summary>The house banner as the scene draws it, at its banner order.</summary>
    private sealed class BannerLayer(HouseAds ads, HouseAdView view) : IBannerLayer
    {
        public void DrawBanner(System.Numerics.Vector2 screen) => view.DrawBanner(ads, screen);
    }

    /// <summary>The per-frame work of one run in the window.</summary>
    private sealed class GameWindow(Engine engine, SceneRenderer renderer, SoundBoard sound, HouseAds? ads, HouseAdView? adView, Autoplayer? player, bool fixedSteps, CaptionView aids)
    {
        private readonly WindowInput _input = new();
        private readonly BannerLayer? _banner = ads is null || adView is null ? null : new BannerLayer(ads, adView);
        private const int CardPagesKeptFrames = 120;
        private int _framesWithoutCard;
        private bool _soundOpen;
        private bool _soundSettled;

        private bool ShouldQuit => Raylib.WindowShouldClose() || engine.App.QuitRequested;

        public int Bench(double seconds)
        {
            OpenSound();
            var bench = FrameBench.Run(engine, seconds, player, frame: () =>
            {
                Update(stepPlayer: false);
                Draw(null);
            }, keepGoing: () => !ShouldQuit);
            return bench.Report(Console.Out, Console.Error);
        }

        public int Play(CommandLine options, Task<DateTime>? started)
        {
            var run = player is null ? null : AutoplayRun.For(options, engine, player);
            var soak = run is not null && options.Soak ? new SoakReport(engine, run, Console.Out) : null;
            var shots = options.ScreenshotTimes;
            int shot = 0;
            while (!ShouldQuit && run is not { Over: true })
            {
                Update(stepPlayer: true);
                run?.CountFrame();
                if (shot < shots.Count && engine.Time.Now >= shots[shot])
                {
                    // Times that fall in one frame get that frame's picture each.
                    int first = shot;
                    while (shot < shots.Count && engine.Time.Now >= shots[shot]) shot++;
                    bool saved = Draw(options, first, shot);
                    if (!saved || shot == shots.Count)
                    {
                        run?.Finish();
                        return saved ? 0 : 1;
                    }
                    continue;
                }
                Draw(null);
                if (started is not null)
                {
                    Console.Out.WriteLine($"first-frame: ms={(long)(DateTime.Now - started.Result).TotalMilliseconds}");
                    return 0;
                }
                if (!_soundOpen) OpenSound();
            }
            var outcome = run?.Finish();
            if (options.ScreenshotPath is not null)
            {
                Console.Error.WriteLine(shot == 0
                    ? $"car-workshop: the run ended before game time {shots[0]} s; no screenshot was taken"
                    : $"car-workshop: the run ended before game time {shots[shot]} s; {shot} of {shots.Count} screenshots were taken");
                return 1;
            }
            if (outcome is null) return 0;
            soak?.Summary(outcome);
            Console.Out.WriteLine(outcome.Line);
            return outcome.ExitCode;
        }

        private void Update(bool stepPlayer)
        {
            float frameTime = fixedSteps ? HeadlessRunner.Step : Raylib.GetFrameTime();
            ads?.Frame(frameTime, playerCloses: player is not null);
            // The pause card is a person's, also while the built-in player plays.
            _input.Poll(engine, ads, adView, sound, readMouse: player is null || engine.Paused);
            bool covered = ads is { Covering: true };
            if (stepPlayer && !covered) player?.BeforeStep();
            // An advert covering the game stops its clock.
            engine.Step(covered ? 0f : MathF.Min(frameTime, MaxStep));
            PollSound();
            sound.Update(engine);
        }

        /// <summary>Draws a frame and saves it as the screenshots from <paramref name="first"/> up to <paramref name="end"/>; false when one failed.</summary>
        private bool Draw(CommandLine options, int first, int end)
        {
            bool saved = true;
            Draw(() =>
            {
                for (int i = first; i < end && saved; i++) saved = Capture(options.ScreenshotFile(i));
            });
            return saved;
        }

        /// <summary>Draws a frame; <paramref name="capture"/>, when given, reads it before the buffers swap.</summary>
        private void Draw(Action? capture)
        {
            var screen = WindowInput.ScreenSize;
            Raylib.BeginDrawing();
            renderer.Draw(engine, screen, _banner);
            FocusRingView.Draw(engine, screen);
            aids.Draw(engine, engine.Camera.ViewportFor(screen));
            if (engine.MuteSign.Shown) MuteSignView.Draw(engine, screen);
            if (ads is not null && adView is not null)
            {
                adView.DrawCover(ads, screen);
                // The cards' pages go once no card has shown for a while, and load again when one shows. Not at once: leaving
                // the menu hides the banner a frame before the interstitial shows, and the page would be read again just then.
                _framesWithoutCard = ads.BannerVisible || ads.Covering ? 0 : _framesWithoutCard + 1;
                if (_framesWithoutCard == CardPagesKeptFrames) adView.LetGo();
            }
            capture?.Invoke();
            Raylib.EndDrawing();
        }

        /// <summary>Starts opening the sound device: after the first frame is up, so the window shows at once (see <see cref="PollSound"/>).</summary>
        private void OpenSound()
        {
            _soundOpen = true;
            AudioDevice.BeginOpen();
        }

        /// <summary>Each frame until the device is open or given up: never waits for it, and what the game asked to play meanwhile waits in the sound board.</summary>
        private void PollSound()
        {
            if (!_soundOpen || _soundSettled) return;
            var opening = AudioDevice.Poll();
            if (opening == AudioDevice.Opening.Pending) return;
            if (opening == AudioDevice.Opening.Failed) Console.Error.WriteLine(AudioDevice.Failure);
            _soundSettled = true;
        }

        private static unsafe bool Capture(string path)
        {
            // Read before the buffers swap, once everything batched has reached the frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            byte* png = null;
            try
            {
                // Encoded in memory and written here, so a full disk is seen: Raylib's own export reports a cut file as saved.
                int size = 0;
                fixed (byte* type = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (png is null || size <= 0) return ScreenshotFile.Failed(path, "the picture could not be encoded", Console.Error);
                return ScreenshotFile.Write(path, new ReadOnlySpan<byte>(png, size), Console.Error);
            }
            finally
            {
                if (png is not null) Raylib.MemFree(png);
                Raylib.UnloadImage(image);
            }
        }
    }
}
