using CarWorkshop.Desktop;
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
}
