using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>The sounds of whole autoplayed rounds, from the menu through every stage and back: the engine asks for each clip in the
/// frame the window used to work it out by comparing the engine's counters frame to frame (an audio source's plays and stops, a
/// button's clicks, an object's presses and returns, a sprite reaching full alpha), so a player hears the same, and the click of a
/// button that loads a scene besides; and the journal's
/// sound lines are exactly the cues the window plays.</summary>
[Collection("game state")]
public sealed class SoundCueRunTests
{
    /// <summary>What the window heard before sounds were cues: every frame it compared each source's play and stop counts, each
    /// button's clicks, each object's presses and returns and each sprite's alpha with the last frame, and bound the scene's
    /// objects anew after a load (what the ended scene did in its last frame went unheard, its buttons' clicks too).</summary>
    private sealed class CounterEar
    {
        private sealed record Channel(SceneObject Owner, AudioSource Source)
        {
            public int Plays, Stops;
        }

        private sealed record Watch(SceneObject Object)
        {
            public int Clicks, Presses, Returns;
            public float Alpha;
        }

        private readonly List<Channel> _channels = new();
        private readonly List<Watch> _watches = new();
        private int _bound = -1;

        public List<string> Hear(Engine engine)
        {
            var heard = new List<string>();
            if (engine.ScenesLoaded != _bound)
            {
                // The press that loaded the next scene still clicks; the rest of what the ended scene did in its last frame goes unheard.
                foreach (var w in _watches)
                    if (w.Object.Button is { ClickSound.Length: > 0 } ended && ended.Clicks != w.Clicks) heard.Add($"{w.Object.Name} {ended.ClickSound} click");
                Bind(engine);
            }
            foreach (var ch in _channels)
            {
                bool played = ch.Source.PlayCount != ch.Plays, stopped = ch.Source.StopCount != ch.Stops;
                ch.Plays = ch.Source.PlayCount;
                ch.Stops = ch.Source.StopCount;
                if (played) heard.Add($"{ch.Owner.Name} {ch.Source.Clip} play");
                if (stopped && !(played && ch.Source.IsPlaying)) heard.Add($"{ch.Owner.Name} {ch.Source.Clip} stop");
            }
            foreach (var w in _watches)
            {
                var o = w.Object;
                if (o.Button is { ClickSound.Length: > 0 } b && b.Clicks != w.Clicks) heard.Add($"{o.Name} {b.ClickSound} click");
                if (o.PressSound.Length > 0 && o.Presses != w.Presses) heard.Add($"{o.Name} {o.PressSound} press");
                if (o.ReturnSound.Length > 0 && o.Returns != w.Returns) heard.Add($"{o.Name} {o.ReturnSound} return");
                if (o.Sprite is { ShowSound.Length: > 0 } s && s.Color.A >= 1f && w.Alpha < 1f) heard.Add($"{o.Name} {s.ShowSound} show");
                Note(w);
            }
            heard.Sort(StringComparer.Ordinal);
            return heard;
        }

        private static void Note(Watch w)
        {
            w.Clicks = w.Object.Button?.Clicks ?? 0;
            w.Presses = w.Object.Presses;
            w.Returns = w.Object.Returns;
            w.Alpha = w.Object.Sprite?.Color.A ?? 0f;
        }

        private void Bind(Engine engine)
        {
            _bound = engine.ScenesLoaded;
            _channels.RemoveAll(ch => ch.Owner.Destroyed);
            _watches.Clear();
            foreach (var o in engine.Scene.AllObjects.Concat(engine.KeptAliveObjects))
            {
                if (o.Destroyed) continue;
                if (o.Audio is { Clip.Length: > 0 } source && !_channels.Any(ch => ch.Source == source)) _channels.Add(new Channel(o, source));
                var w = new Watch(o);
                Note(w);
                _watches.Add(w);
            }
        }
    }

    /// <summary>The cues of one frame as the window plays them: a source's plays and its last word, each one-shot once.</summary>
    private static List<string> Heard(IEnumerable<(string Object, string Clip, string Action, string Cause)> cues)
    {
        var heard = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var group in cues.Where(c => c.Cause == "source").GroupBy(c => (c.Object, c.Clip)))
        {
            if (group.Any(c => c.Action == "play")) heard.Add($"{group.Key.Object} {group.Key.Clip} play");
            if (group.Last().Action == "stop") heard.Add($"{group.Key.Object} {group.Key.Clip} stop");
        }
        foreach (var c in cues.Where(c => c.Cause != "source")) heard.Add($"{c.Object} {c.Clip} {c.Cause}");
        return heard.ToList();
    }

    private static string Cause(SoundCause cause) => cause.ToString().ToLowerInvariant();

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    public void Two_whole_rounds_ask_for_every_clip_in_the_frame_the_counters_showed_it(int seed, bool clumsy)
    {
        GameAssembly.ResetProcessState();
        var writer = new StringWriter { NewLine = "\n" };
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
        // Online: the privacy notice, the rating prompt and the adverts' buttons are played too.
        engine.App.InternetOverride = true;
        engine.Journal = new RunJournal(writer);
        engine.LoadSceneNow(SceneCatalog.Menu);
        var ear = new CounterEar();
        var run = new AutoplayRun(engine, new Autoplayer(engine, seed, clumsy), null, 600, rounds: 2);
        var cues = new List<(long Frame, string Object, string Clip, string Action, string Cause)>();
        var kinds = new HashSet<string>();
        // What the menu asked for as it loaded is played after the first step, with it.
        int loading = engine.Sounds.Length;
        while (!run.Over)
        {
            run.Player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            run.CountFrame();
            long frame = engine.Time.Frame;
            var asked = new List<(string Object, string Clip, string Action, string Cause)>();
            foreach (var cue in engine.Sounds) asked.Add((cue.Object.Name, cue.Clip, cue.Stop ? "stop" : "play", Cause(cue.Cause)));
            cues.AddRange(asked.Select((c, i) => (i < loading ? 0 : frame, c.Object, c.Clip, c.Action, c.Cause)));
            loading = 0;
            var counted = ear.Hear(engine);
            var played = Heard(asked);
            Assert.True(counted.SequenceEqual(played),
                $"frame {frame} in {engine.Scene.Name}: the counters showed [{string.Join(", ", counted)}], the cues play [{string.Join(", ", played)}]");
            foreach (var c in asked) kinds.Add(c.Cause);
        }
        var outcome = run.Finish();
        engine.Journal.Dispose();
        Assert.True(outcome.ExitCode == 0, outcome.Line);
        Assert.Superset(clumsy ? ["click", "press", "return", "show", "source"] : new HashSet<string> { "click", "press", "show", "source" }, kinds);

        var lines = JournalLine.ParseAll(writer.ToString()).Where(l => l.Event == "sound")
            .Select(l => (l.Frame, l["object"], l["clip"], l["action"], l["cause"])).ToList();
        Assert.Equal(cues, lines);
    }
}
