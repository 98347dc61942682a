using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>The whole game, round after round, as the built-in player plays it from the menu: every scene in play order, the run's
/// counters at each hand-over, the kept settings after each round, the adverts asked for, and the same behaviour when the process is
/// restarted between rounds on one settings file.</summary>
[Collection("game state")]
public sealed class WholeGameRunTests
{
    /// <summary>The game state as a scene loads: placement counters, weld spot flags, the finish count's working copy.</summary>
    private sealed record HandOver(string Scene, int d, int d1, int d2, string Flags, int Count);

    /// <summary>What one round showed: the privacy notice opened, the rating prompt came, and the settings file read back afterwards.</summary>
    private sealed record Round(bool Notice, bool Prompt, IReadOnlyDictionary<string, int> Settings);

    private sealed record Played(AutoplayRun.Outcome Outcome, List<HandOver> HandOvers, List<string> Ads, List<Round> Rounds);

    /// <summary>One process: a fresh game state, the settings file read anew; the player plays <paramref name="rounds"/> rounds online from the menu.</summary>
    private static Played Process(string settingsPath, int seed, bool clumsy, bool rate, int rounds)
    {
        GameAssembly.ResetProcessState();
        var writer = new StringWriter { NewLine = "\n" };
        var journal = new RunJournal(writer);
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.Open(settingsPath), static s => new RecordingAdService(s), new DebugLog(null));
        engine.App.InternetOverride = true;
        engine.Journal = journal;
        var ads = (RecordingAdService)engine.Ads;
        var handOvers = new List<HandOver>();
        var adsByScene = new List<string>();
        string? current = null;
        void AdsOf(string? scene)
        {
            for (int i = adsByScene.Count; i < ads.Calls.Count; i++) adsByScene.Add($"{scene}: {ads.Calls[i]}");
        }
        engine.SceneLoaded += scene =>
        {
            // A request made as a scene is left (Play's) belongs to the scene that made it.
            AdsOf(current);
            current = scene.Name;
            var s = GameManager.Instance;
            handOvers.Add(new HandOver(scene.Name, s.d, s.d1, s.d2, $"{B(s.w1)}{B(s.w2)}{B(s.w3)}{B(s.w4)}{B(s.w5)}", s.currentaddnumber));
        };
        var settingsAfter = new List<IReadOnlyDictionary<string, int>>();
        engine.LoadSceneNow(SceneCatalog.Menu);

        var outcome = HeadlessRunner.Rounds(engine, seed, clumsy, rounds, RoundWay.Alternate, rate, maxSecondsPerRound: 600,
            roundEnded: _ => settingsAfter.Add(OnDisk(settingsPath)));
        AdsOf(current);
        journal.Dispose();

        // The journal tells which round pressed what: a round ends as the final screen's scene is left.
        var pressed = new List<HashSet<string>> { new() };
        string scene = "";
        foreach (var line in JournalLine.ParseAll(writer.ToString()))
        {
            if (line.Event == "scene")
            {
                if (scene == SceneCatalog.Final) pressed.Add(new());
                scene = line["name"];
            }
            else if (line.Event == "invoke" && line["cause"] == "button") pressed[^1].Add(line["operation"]);
        }
        var played = settingsAfter.Select((settings, i) =>
            new Round(pressed[i].Contains("okBtn"), pressed[i].Contains("BtnNo") || pressed[i].Contains("BtnYes"), settings)).ToList();
        return new Played(outcome, handOvers, adsByScene, played);

        static char B(bool b) => b ? '1' : '0';
    }

    /// <summary>The settings file as it lies on disk, key by key as written: the names are what players' files hold.</summary>
    private static Dictionary<string, int> OnDisk(string path) => Keys(File.ReadAllText(path));

    private static Dictionary<string, int> Keys(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject()) keys[p.Name] = p.Value.GetInt32();
        return keys;
    }

    // Each row: the settings file a player has (written by the game before, seeded here by its key names), whether one round from the
    // menu opens the privacy notice and asks for a rating, and the file on disk after the round.
    [Theory]
    [InlineData("{}", true, true, """{ "AdsPopUp": 1, "ConsentSet": 1, "rateUsCheck": 1 }""")]
    [InlineData("""{ "AdsPopUp": 1, "rateUsCheck": 1 }""", false, false, """{ "AdsPopUp": 1, "ConsentSet": 1, "rateUsCheck": 2 }""")]
    [InlineData("""{ "AdsPopUp": 1, "ConsentSet": 0, "rateUsCheck": 6 }""", false, true, """{ "AdsPopUp": 1, "ConsentSet": 1, "rateUsCheck": 7 }""")]
    [InlineData("""{ "AdsPopUp": 1, "rated": 1, "rateUsCheck": 4 }""", false, false, """{ "AdsPopUp": 1, "ConsentSet": 1, "rated": 1, "rateUsCheck": 4 }""")]
    [InlineData("""{ "AdsPopUp": 1, "muted": 1, "rateUsCheck": 2 }""", false, true, """{ "AdsPopUp": 1, "ConsentSet": 1, "muted": 1, "rateUsCheck": 3 }""")]
    public void A_players_settings_file_is_read_and_written_by_its_key_names(string before, bool notice, bool prompt, string after)
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-keys-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, before);
            var run = Process(path, seed: 1, clumsy: false, rate: false, rounds: 1);

            Assert.True(run.Outcome.ExitCode == 0, run.Outcome.Line);
            var round = Assert.Single(run.Rounds);
            Assert.Equal((notice, prompt), (round.Notice, round.Prompt));
            Assert.Equal(Keys(after).OrderBy(k => k.Key), OnDisk(path).OrderBy(k => k.Key));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The game state each scene finds as it loads: the body stage's ten parts, the trim stage's five and the lights stage's four carry
    // through to the final screen, whose home and replay have put everything back to 0 by the time the menu or the body stage loads.
    private static readonly Dictionary<string, (int d, int d1, int d2)> CountersAtLoad = new()
    {
        [SceneCatalog.Menu] = (0, 0, 0),
        [SceneCatalog.Body] = (0, 0, 0),
        [SceneCatalog.Trim] = (10, 0, 0),
        [SceneCatalog.Lights] = (10, 5, 0),
        [SceneCatalog.CashMachine] = (10, 5, 4),
        [SceneCatalog.Final] = (10, 5, 4),
    };

    private static readonly string[] MenuAds =
        ["scene1: initialize personalised", "scene1: banner show", "scene1: banner hide", "scene1: interstitial"];
    private static readonly string[] StageAds = ["scene2: interstitial", "scene4: interstitial", "scene6: interstitial"];

    // Each row: seed, clumsy, the answer to the prompt (Yes with rate), then per round whether the prompt came and the stored finish count.
    [Theory]
    [InlineData(1, false, false, new[] { true, false, true }, new[] { 1, 2, 3 })]
    [InlineData(2, true, true, new[] { true, false, false }, new[] { 1, 1, 1 })]
    public void Three_rounds_from_the_menu_play_every_scene_in_order_and_keep_what_the_game_keeps(int seed, bool clumsy, bool rate, bool[] prompts, int[] counts)
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-whole-{Guid.NewGuid():N}.json");
        var restartedPath = Path.Combine(Path.GetTempPath(), $"cw-whole-{Guid.NewGuid():N}.json");
        try
        {
            var run = Process(path, seed, clumsy, rate, rounds: 3);

            Assert.True(run.Outcome.ExitCode == 0, run.Outcome.Line);
            Assert.Matches(@"^autoplay: 3 rounds, \d+\.\d\d s game time, \d+ frames, \d+\.\d\d s wall$", run.Outcome.Line);
            // Round 1 builds again, round 2 goes home, round 3 builds again: both ways, and a round that starts at the menu again.
            string[] order = SceneCatalog.PlayOrder;
            Assert.Equal([.. order, .. order[1..], .. order, SceneCatalog.Body], run.HandOvers.Select(h => h.Scene));
            Assert.All(run.HandOvers, h =>
            {
                Assert.True(CountersAtLoad[h.Scene] == (h.d, h.d1, h.d2), $"{h.Scene} loaded with d={h.d} d1={h.d1} d2={h.d2}");
                Assert.True(h.Flags == "00000", $"{h.Scene} loaded with weld spot flags {h.Flags}");
            });
            // The lights stage finds the count the trim stage just stored; the final screen leaves it alone.
            Assert.Equal(counts, run.HandOvers.Where(h => h.Scene == SceneCatalog.Lights).Select(h => h.Count));
            Assert.Equal([.. MenuAds, .. StageAds, .. StageAds, .. MenuAds, .. StageAds], run.Ads);

            var expected = counts.Select((count, i) => new Dictionary<string, int>
            {
                ["AdsPopUp"] = 1,
                ["ConsentSet"] = 1,
                ["rateUsCheck"] = count,
            }).ToList();
            if (rate) expected.ForEach(keys => keys["rated"] = 1);
            Assert.Equal([true, false, false], run.Rounds.Select(r => r.Notice));
            Assert.Equal(prompts, run.Rounds.Select(r => r.Prompt));
            for (int i = 0; i < 3; i++) Assert.Equal(expected[i].OrderBy(k => k.Key), run.Rounds[i].Settings.OrderBy(k => k.Key));

            // The same three rounds as three starts of the game on one settings file: the notice, the prompt and the kept keys are as in one long process.
            for (int i = 0; i < 3; i++)
            {
                var restarted = Process(restartedPath, seed, clumsy, rate, rounds: 1);
                Assert.True(restarted.Outcome.ExitCode == 0, restarted.Outcome.Line);
                Assert.Equal(run.Rounds[i].Notice, restarted.Rounds[0].Notice);
                Assert.Equal(run.Rounds[i].Prompt, restarted.Rounds[0].Prompt);
                Assert.Equal(run.Rounds[i].Settings.OrderBy(k => k.Key), restarted.Rounds[0].Settings.OrderBy(k => k.Key));
            }
        }
        finally
        {
            File.Delete(path);
            File.Delete(restartedPath);
        }
    }

    // Each row: the game time a round may take, and how two rounds from the menu end: the limit holds for each round, not the run.
    [Theory]
    [InlineData(200, 0, "autoplay: 2 rounds, ")]
    [InlineData(100, 1, "autoplay: gave up in round 1 of 2 after 100.00 s game time, ")]
    public void The_time_allowed_holds_for_each_round(double perRound, int status, string line)
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(SceneCatalog.Menu);

        var outcome = HeadlessRunner.Rounds(engine, 1, clumsy: false, rounds: 2, maxSecondsPerRound: perRound);

        Assert.Equal(status, outcome.ExitCode);
        Assert.StartsWith(line, outcome.Line);
    }

    [Fact]
    public void Nothing_keeps_a_played_scene_alive_once_the_next_has_loaded()
    {
        var (scenes, engine) = PlayOneRound();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // A long session would otherwise carry every scene it played (the soak's memory climbed round by round).
        var alive = scenes.SkipLast(1).Where(s => s.Scene.IsAlive).Select(s => s.Name).ToList();
        Assert.True(alive.Count == 0, "still alive: " + string.Join(", ", alive));
        Assert.Equal(SceneCatalog.Body, engine.Scene.Name);
        GC.KeepAlive(engine);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<(string Name, WeakReference Scene)>, Engine) PlayOneRound()
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 3, SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
        var scenes = new List<(string Name, WeakReference Scene)>();
        engine.SceneLoaded += scene => scenes.Add((scene.Name, new WeakReference(scene)));
        engine.LoadSceneNow(SceneCatalog.Menu);
        var outcome = HeadlessRunner.Rounds(engine, 3, clumsy: true, rounds: 1);
        Assert.True(outcome.ExitCode == 0, outcome.Line);
        return (scenes, engine);
    }

    [Fact]
    public void A_soak_prints_a_line_per_round_and_one_for_the_session_before_the_rounds_line()
    {
        GameAssembly.ResetProcessState();
        var path = Path.Combine(Path.GetTempPath(), $"cw-soak-{Guid.NewGuid():N}.json");
        try
        {
            var options = CommandLine.Parse(["--headless", "--scene", SceneCatalog.Final, "--autoplay", "--rounds", "2", "--soak", "--settings", path]);
            var output = new StringWriter();

            int status = HeadlessRunner.Run(options, GameSetup.Create(options, GameAssembly.LoadScenes(), new DebugLog(null), ads: null), output);

            var lines = output.ToString().TrimEnd().Split(Environment.NewLine);
            Assert.Equal(0, status);
            Assert.Equal(4, lines.Length);
            Assert.Matches(@"^soak: round=1 game_s=[\d.]+ wall_s=[\d.]+ frames=\d+ peak_mb=[\d.]+ rss_mb=[\d.]+ heap_mb=[\d.]+ live_mb=[\d.]+ alloc_mb=[\d.]+ gc0=\d+ gc1=\d+ gc2=\d+ fresh_run_gc1=\d+ faults=0$", lines[0]);
            Assert.StartsWith("soak: round=2 ", lines[1]);
            // The collection the fresh run starts with belongs to the round it starts, apart from play's own.
            Assert.Contains(" fresh_run_gc1=1 ", lines[1]);
            Assert.Matches(@"^soak: rounds=2 peak_mb r1=[\d.]+ r2=[\d.]+ growth_after_r1=-?[\d.]+% live_mb r1=[\d.]+ r2=[\d.]+ gc_per_round .* faults=0 ", lines[2]);
            Assert.StartsWith("autoplay: 2 rounds, ", lines[3]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
