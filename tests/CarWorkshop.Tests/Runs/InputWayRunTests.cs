using CarWorkshop.Game.Autoplay;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>Whole rounds from the menu played each way the player can move things: the game's own steps do not tell the ways apart.</summary>
[Collection("game state")]
public sealed class InputWayRunTests
{
    /// <summary>The tween requests of a run in order, without frame and time: the player's own pace moves them, nothing else may.</summary>
    private static List<string> TweenRows(JournalRuns.Played played)
    {
        var rows = new List<string>();
        foreach (var line in played.Lines)
        {
            if (line.Event != "tween") continue;
            int at = line.Text.IndexOf(' ', line.Text.IndexOf(' ') + 1);
            rows.Add(line.Text[(at + 1)..]);
        }
        return rows;
    }

    private static int Count(JournalRuns.Played played, string evt)
    {
        int n = 0;
        foreach (var line in played.Lines)
            if (line.Event == evt) n++;
        return n;
    }

    [Theory]
    [InlineData(PlayerInput.Click, false)]
    [InlineData(PlayerInput.Click, true)]
    [InlineData(PlayerInput.Keys, false)]
    [InlineData(PlayerInput.Keys, true)]
    [InlineData(PlayerInput.Pad, false)]
    [InlineData(PlayerInput.Pad, true)]
    public void A_round_played_another_way_requests_the_same_tweens_as_one_dragged(PlayerInput input, bool clumsy)
    {
        var dragged = JournalRuns.PlayRound(PlayerInput.Drag, clumsy);
        var played = JournalRuns.PlayRound(input, clumsy);

        Assert.True(dragged.Outcome.ExitCode == 0, dragged.Outcome.Line);
        Assert.True(played.Outcome.ExitCode == 0, played.Outcome.Line);
        Assert.Equal(1, played.Outcome.Rounds);
        var expected = TweenRows(dragged);
        var actual = TweenRows(played);
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
            Assert.True(expected[i] == actual[i], $"tween request {i + 1} differs:\n dragged: {expected[i]}\n {input}: {actual[i]}");
        Assert.Equal(expected.Count, actual.Count);
        // Ten body parts, four welds, five trim parts, the rear bumper's weld, four lights, the bank card; clumsy play drops some short first.
        Assert.Equal(0, Count(dragged, "carry"));
        int drops = Count(played, "drop");
        Assert.Equal(25 + drops, Count(played, "carry"));
        Assert.Equal(clumsy, drops > 0);
        // Keys or the pad alone: the pointer never went down.
        if (input is PlayerInput.Keys or PlayerInput.Pad) Assert.Equal(0, Count(played, "press"));
    }
}
