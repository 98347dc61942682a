using System.Numerics;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Game;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>Whole stages played by the built-in player while someone pauses them at seeded random moments.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PauseRunTests
{
    /// <summary>Pauses with Escape or P at random frames while the player holds nothing, and after a while goes on by the key again,
    /// the other key or a click on Resume.</summary>
    private sealed class Pauser(int seed)
    {
        private readonly Random _random = new(seed);
        private int _wait;
        private int _clickFrame = -1;
        private Vector2 _resumeAt;

        public int Pauses { get; private set; }
        public int ByClick { get; private set; }
        public long PausedFrames { get; private set; }

        public void Act(Engine engine, Autoplayer player)
        {
            if (engine.Paused)
            {
                PausedFrames++;
                if (_clickFrame >= 0)
                {
                    // Press on Resume, then let go on it: a click of the pointer the player has left alone.
                    engine.Input.SetPointer(_resumeAt, down: _clickFrame++ == 0);
                    if (_clickFrame > 1) _clickFrame = -1;
                    return;
                }
                if (--_wait > 0) return;
                switch (_random.Next(3))
                {
                    case 0: engine.Input.PressKey(Key.Escape); break;
                    case 1: engine.Input.PressKey(Key.P); break;
                    default:
                        var at = engine.Find("resumeButton")!.Position;
                        _resumeAt = engine.WorldToScreen(at);
                        _clickFrame = 0;
                        ByClick++;
                        engine.Input.SetPointer(_resumeAt, down: false);
                        break;
                }
                return;
            }
            if (engine.PauseAsked || engine.PendingScene is not null || player.PointerDown || engine.PointerHeld is not null) return;
            if (_random.Next(45) != 0) return;
            engine.Input.PressKey(_random.Next(2) == 0 ? Key.Escape : Key.P);
            _wait = 1 + _random.Next(90);
            Pauses++;
        }
    }

    /// <summary>The journal without its pauses: each pause line, the closing one and every line between them go.</summary>
    private static List<string> WithoutPauses(List<JournalLine> lines, out int spans, out int linesInside)
    {
        var kept = new List<string>();
        bool inside = false;
        spans = linesInside = 0;
        foreach (var l in lines)
        {
            if (l.Event == "pause")
            {
                Assert.Equal(inside ? "false" : "true", l["value"]);
                if (!inside) spans++;
                inside = !inside;
                continue;
            }
            if (inside) linesInside++;
            else kept.Add(l.Text);
        }
        Assert.False(inside, "the run ended paused");
        return kept;
    }

    // Each row: the stage, where the player stops, whether it plays clumsily, the pauser's seed.
    [Theory]
    [InlineData("scene2", "scene3", false, 1)]
    [InlineData("scene2", "scene3", true, 2)]
    [InlineData("scene3", "scene4", false, 3)]
    [InlineData("scene4", "scene6", false, 4)]
    [InlineData("scene4", "scene6", true, 5)]
    [InlineData("scene6", "scene5", false, 6)]
    public void A_stage_paused_at_random_moments_plays_exactly_as_one_never_paused(string scene, string until, bool clumsy, int seed)
    {
        var plain = JournalRuns.Play(scene, until, seed: 1, clumsy);
        var pauser = new Pauser(seed);
        var paused = JournalRuns.PlayAlongside(scene, until, seed: 1, clumsy, pauser.Act);

        Assert.True(paused.Outcome.ExitCode == 0, paused.Outcome.Line);
        Assert.True(pauser.Pauses >= 5, $"only {pauser.Pauses} pauses");
        Assert.True(pauser.ByClick >= 1, "no pause ended by a click on Resume");
        var kept = WithoutPauses(paused.Lines, out int spans, out int inside);
        Assert.Equal(pauser.Pauses, spans);
        Assert.True(inside > 0);
        var expected = plain.Lines.Select(l => l.Text).ToList();
        for (int i = 0; i < Math.Min(expected.Count, kept.Count); i++)
            Assert.True(expected[i] == kept[i], $"line {i + 1} differs:\n  unpaused: {expected[i]}\n  paused:   {kept[i]}");
        Assert.Equal(expected.Count, kept.Count);
        Assert.Equal(plain.Outcome.Frames, paused.Outcome.Frames - pauser.PausedFrames);
    }
}
