using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>Calm motion makes the pulses, bobs and shakes smaller and nothing else: a whole round asks for the same tweens at the
/// same frames, with the same legs, eases, loops and completion steps.</summary>
[Collection("game state")]
public sealed class CalmMotionRunTests
{
    // What calm motion may change in a tween request: where it goes, and the speed that keeps a leg as long as before.
    private static readonly HashSet<string> SizeFields = ["x", "y", "z", "px", "py", "pz", "speed"];

    private static List<JournalLine> Tweens(JournalRuns.Played played) => played.Lines.Where(l => l.Event == "tween").ToList();

    [Fact]
    public void A_calm_round_requests_every_tween_at_the_same_frame_and_differs_only_in_sizes()
    {
        var calm = SettingsStore.InMemory();
        calm.SetInt("calmMotion", 1);
        var usual = JournalRuns.PlayRound(PlayerInput.Drag, clumsy: false);
        var calmed = JournalRuns.PlayRound(PlayerInput.Drag, clumsy: false, settings: calm);
        Assert.True(usual.Outcome.ExitCode == 0, usual.Outcome.Line);
        Assert.True(calmed.Outcome.ExitCode == 0, calmed.Outcome.Line);

        var a = Tweens(usual);
        var b = Tweens(calmed);
        Assert.Equal(a.Count, b.Count);
        int smaller = 0;
        for (int i = 0; i < a.Count; i++)
        {
            Assert.True(a[i].Frame == b[i].Frame, $"tween {i + 1} moved from frame {a[i].Frame} to {b[i].Frame}: {b[i].Text}");
            bool differs = false;
            foreach (var f in a[i].Fields)
            {
                if (b[i][f.Key] == f.Value) continue;
                Assert.True(SizeFields.Contains(f.Key), $"tween {i + 1} changed {f.Key}:\n usual: {a[i].Text}\n calm: {b[i].Text}");
                differs = true;
            }
            if (differs) smaller++;
        }
        // The hint pulses of every part, tool and card and the looping effects of every screen.
        Assert.True(smaller > 40, $"only {smaller} tweens were calmed");
        // The steps themselves run at the same moments.
        var stepsA = usual.Lines.Where(l => l.Event == "invoke").Select(l => $"{l.Frame} {l["operation"]}").ToList();
        var stepsB = calmed.Lines.Where(l => l.Event == "invoke").Select(l => $"{l.Frame} {l["operation"]}").ToList();
        Assert.Equal(stepsA, stepsB);
    }
}
