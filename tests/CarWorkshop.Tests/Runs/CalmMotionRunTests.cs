using CarWorkshop.Game;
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

    /// <summary>How bright an object shows: its sprite's or text's colour, its alpha and its button's tint; 0 while it is not shown.</summary>
    private static float Shown(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return 0f;
        var c = o.Sprite?.Color ?? o.Text?.Color ?? Rgba.White;
        var tint = o.Button?.Tint ?? Rgba.White;
        return c.A * tint.A * (c.R * tint.R + c.G * tint.G + c.B * tint.B) / 3f;
    }

    // Every sprite and text of a whole calm round, from the menu to the final screen, watched each frame: a flash is a pair of
    // opposing changes in how bright it shows, each of a tenth or more; none has more than three in any second.
    [Fact]
    public void Nothing_of_a_calm_round_flashes_more_than_three_times_a_second()
    {
        const float Change = 0.1f;
        const int Second = 60, MostChanges = 6;
        var calm = SettingsStore.InMemory();
        calm.SetInt("calmMotion", 1);
        var watched = new Dictionary<SceneObject, (float Turn, int Way, Queue<long> Changes)>();
        string worst = "";
        int most = 0;
        var played = JournalRuns.PlayAlongside(SceneCatalog.Menu, SceneCatalog.Final, seed: 1, clumsy: true, (engine, _) =>
        {
            long frame = engine.Time.Frame;
            foreach (var o in engine.Scene.AllObjects)
            {
                if (o.Sprite is null && o.Text is null) continue;
                float now = Shown(o);
                if (!watched.TryGetValue(o, out var w)) w = (now, 0, new Queue<long>());
                // The turning point follows the way it goes; a change of a tenth against the way is one change more.
                if (w.Way >= 0 && now > w.Turn || w.Way <= 0 && now < w.Turn)
                {
                    if (w.Way == 0 && MathF.Abs(now - w.Turn) >= Change)
                    {
                        w.Way = now > w.Turn ? 1 : -1;
                        w.Changes.Enqueue(frame);
                    }
                    if (w.Way != 0) w.Turn = now;
                }
                else if (MathF.Abs(now - w.Turn) >= Change)
                {
                    w.Way = -w.Way;
                    w.Turn = now;
                    w.Changes.Enqueue(frame);
                }
                while (w.Changes.Count > 0 && w.Changes.Peek() <= frame - Second) w.Changes.Dequeue();
                if (w.Changes.Count > most)
                {
                    most = w.Changes.Count;
                    worst = $"{o.Name} at frame {frame}";
                }
                watched[o] = w;
            }
        }, calm);
        Assert.True(played.Outcome.ExitCode == 0, played.Outcome.Line);
        Assert.True(watched.Count > 100, $"only {watched.Count} objects were watched");
        Assert.True(most <= MostChanges, $"{worst}: {most} changes of brightness within a second");
    }
}
