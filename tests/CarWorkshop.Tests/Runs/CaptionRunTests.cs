using CarWorkshop.Desktop;
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Game;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>Captions over a whole clumsy round: each sound that carries meaning shows its words while it plays, and only those.</summary>
[Collection("game state")]
public sealed class CaptionRunTests
{
    [Fact]
    public void Every_meaningful_sound_of_a_round_is_captioned_while_it_plays()
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 5, SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
        engine.LoadSceneNow("scene1");
        var player = new Autoplayer(engine, 5, clumsy: true);
        var run = new AutoplayRun(engine, player, null, 600, rounds: 1);
        // How long each caption showed, in frames, and each cue of a captioned clip against the caption showing after its step.
        var shown = new Dictionary<string, int>();
        int cues = 0;
        while (!run.Over)
        {
            player.BeforeStep();
            engine.Step(1f / 60f);
            run.CountFrame();
            foreach (var cue in engine.Sounds)
            {
                if (cue.Stop || engine.Captions.Of(cue.Clip) is not { } words) continue;
                cues++;
                Assert.Equal(words, engine.Captions.Current);
            }
            if (engine.Captions.Current is { } now) shown[now] = shown.GetValueOrDefault(now) + 1;
        }
        Assert.True(run.Finish().ExitCode == 0);

        Assert.Equal(
            ["[a cheerful voice: well done!]", "[beep]", "[the money comes out]", "[the torch hisses: welding]", "[uh-uh: it goes back]"],
            shown.Keys.Order(StringComparer.Ordinal));
        // A caption stays up long enough to read, every time: at least 1.5 s per cue on average.
        Assert.True(shown.Values.Sum() >= cues * 60, $"{cues} captioned sounds showed for {shown.Values.Sum()} frames in all");
        Assert.True(cues >= 5 + 4 + 1, $"only {cues} captioned sounds");
    }

    // With the clips' real lengths, as the window knows them before the first step: each caption is up from its sound's cue for
    // as long as the clip plays (1.5 s at least), a loop's until it is stopped, and gone the frame after, unless a later one took over.
    [Fact]
    public void A_caption_shows_for_as_long_as_its_sound_plays_and_no_longer()
    {
        GameAssembly.ResetProcessState();
        var scenes = GameAssembly.LoadScenes();
        var engine = GameAssembly.CreateEngine(scenes, 5, SettingsStore.InMemory(), static s => new RecordingAdService(s), new DebugLog(null));
        using (var clips = new ClipLibrary(scenes.ContentRoot, scenes.Clips))
        {
            clips.Measure();
            clips.ReportLengths(engine.ClipLengths);
        }
        engine.LoadSceneNow("scene1");
        var player = new Autoplayer(engine, 5, clumsy: false);
        var run = new AutoplayRun(engine, player, null, 600, rounds: 1);
        string? words = null;
        SceneObject? from = null;
        double until = 0;
        int checkedEnds = 0, longer = 0;
        while (!run.Over)
        {
            player.BeforeStep();
            engine.Step(1f / 60f);
            run.CountFrame();
            double now = engine.Time.Now;
            foreach (var cue in engine.Sounds)
            {
                if (cue.Stop)
                {
                    if (words is not null && cue.Object == from && cue.Source is { Loop: true }) until = now;
                    continue;
                }
                if (engine.Captions.Of(cue.Clip) is not { } w) continue;
                words = w;
                from = cue.Object;
                double length = engine.ClipLengths.Of(cue.Clip);
                Assert.True(length > 0 || cue.Source is { Loop: true }, $"{cue.Clip} has no length");
                if (length > Captions.ShortestSeconds) longer++;
                until = cue.Source is { Loop: true } ? double.PositiveInfinity : now + Math.Max(Captions.ShortestSeconds, length);
            }
            if (words is null) continue;
            if (from is { Destroyed: true }) until = Math.Min(until, now);
            if (now < until - 1e-9) Assert.True(words == engine.Captions.Current, $"at {now:0.000} s \"{words}\" should show till {until:0.000} s");
            else
            {
                Assert.True(engine.Captions.Current is null, $"at {now:0.000} s \"{words}\" still shows; its sound ended at {until:0.000} s");
                words = null;
                checkedEnds++;
            }
        }
        Assert.True(run.Finish().ExitCode == 0);
        Assert.True(checkedEnds >= 10, $"only {checkedEnds} captions seen to their end");
        Assert.True(longer >= 1, "no captioned clip outlasts the shortest caption, so the lengths were not used");
    }
}
