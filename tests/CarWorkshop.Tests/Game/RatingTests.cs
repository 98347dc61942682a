using CarWorkshop.Game.Frame;
using CarWorkshop.Game.Screens;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The rating check at the trim finale and the prompt's answers, over runs of several finishes sharing one settings store.</summary>
[Collection(GameStateCollection.Name)]
public sealed class RatingTests
{
    private const string Link = "com.example.carworkshop";

    private static string Objects(bool nextActive) =>
        Sprite("box", 0f, 0f, "Art/panel.svg", order: 50, more: "\"active\": false") +
        Sprite("next", 3f, -3f, "Art/next.svg", order: 40,
            more: $$""" "active": {{(nextActive ? "true" : "false")}}, "button": { "onClick": "next", "interactable": false } """) +
        Plain("prompt", $$""" "components": [ { "type": "RateUs", "rateUsBox": "box", "nextBtn": "next", "rateUsLink": "{{Link}}" } ] """);

    /// <summary>One trim stage after another on one store: each step is a finish online ("on") or offline ("off"), or an answer "yes" or "no".</summary>
    private sealed class Finishes
    {
        private readonly SettingsStore _settings = SettingsStore.InMemory();
        private GameRun _run = null!;

        private readonly bool _nextActive;

        public Finishes(int rated = 0, int count = -1, bool nextActive = true)
        {
            _nextActive = nextActive;
            if (rated != 0) _settings.SetInt("rated", rated);
            if (count >= 0) _settings.SetInt("rateUsCheck", count);
        }

        public List<string> Log { get; } = new();
        public List<string> Links { get; } = new();
        public SettingsStore Settings => _settings;
        /// <summary>A working copy left over from before, set after each stage starts and before the count is loaded.</summary>
        public int? Stale { get; set; }
        public GameRun Run => _run;

        public void Step(string step)
        {
            switch (step)
            {
                case "on" or "off":
                    // A fresh trim stage: the working copy comes from the store at its start, the check runs at its finale.
                    _run = Fixture(Objects(_nextActive), settings: _settings);
                    _run.Frames(1);
                    if (Stale is { } stale) GameManager.Instance.currentaddnumber = stale;
                    RatingCheck.LoadFinishCount(_run.Engine);
                    _run.Engine.App.InternetOverride = step == "on";
                    RatingCheck.AtFinale(_run.Engine, _run["box"], _run["next"]);
                    break;
                case "yes":
                    _run.Engine.Invoke(_run["prompt"], nameof(RateUs.BtnYes));
                    break;
                case "no":
                    _run.Engine.Invoke(_run["prompt"], nameof(RateUs.BtnNo));
                    break;
            }
            Log.AddRange(_run.Log);
            _run.Log.Clear();
            Links.AddRange(_run.Engine.App.OpenedLinks);
        }

        /// <summary>The stored count, then "P" while the prompt holds the next button back or "-" while the next button reacts.</summary>
        public string State
        {
            get
            {
                bool prompt = _run["box"].Active;
                bool next = _run["next"] is { Active: true, Button.Interactable: true };
                string shown = prompt && !next ? "P" : !prompt && next ? "-" : $"?(box {prompt}, next {next})";
                return _settings.GetInt("rateUsCheck") + shown;
            }
        }
    }

    // Each row: the steps, the state after each step, and every log line in order (joined by |).
    [Theory]
    [InlineData("on no on on no on", "1P 1- 2- 3P 3- 4-", "1|Network is ok!|Network is ok!|3|Network is ok!|Network is ok!")]
    [InlineData("off on on no", "1- 2- 3P 3-", "Error. Check internet connection!|Network is ok!|3|Network is ok!")]
    [InlineData("on off on", "1P 2- 3P", "1|Network is ok!|Error. Check internet connection!|3|Network is ok!")]
    [InlineData("on yes on on off", "1P 1- 1- 1- 1-", "1|Network is ok!")]
    [InlineData("off off off", "1- 2- 3-", "Error. Check internet connection!|Error. Check internet connection!|Error. Check internet connection!")]
    public void The_prompt_comes_at_odd_finishes_online_until_the_player_agrees(string steps, string states, string log)
    {
        var finishes = new Finishes();
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            finishes.Step(step);
            seen.Add(finishes.State);
        }

        Assert.Equal(states, string.Join(' ', seen));
        Assert.Equal(log, string.Join('|', finishes.Log));
        Assert.Equal(steps.Contains("yes") ? 1 : 0, finishes.Settings.GetInt("rated"));
        Assert.Equal(steps.Contains("yes") ? ["market://details?id=" + Link] : Array.Empty<string>(), finishes.Links);
    }

    // The next button may wait hidden: a finish offline and the answer No bring it out as well as let it react.
    [Theory]
    [InlineData("off", "1-")]
    [InlineData("on no", "1P 1-")]
    public void An_offline_finish_and_No_bring_out_a_hidden_next_button(string steps, string states)
    {
        var finishes = new Finishes(nextActive: false);
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            finishes.Step(step);
            seen.Add(finishes.State);
        }
        Assert.Equal(states, string.Join(' ', seen));
    }

    [Fact]
    public void Once_rated_the_count_is_loaded_at_every_trim_start_but_neither_raised_nor_logged()
    {
        var finishes = new Finishes(rated: 1, count: 4) { Stale = 9 };

        finishes.Step("on");

        Assert.Equal("4-", finishes.State);
        Assert.Equal(4, GameManager.Instance.currentaddnumber);
        Assert.Empty(finishes.Log);
    }

    [Fact]
    public void The_stored_count_wins_over_a_stale_working_copy()
    {
        var finishes = new Finishes(count: 2) { Stale = 6 };

        finishes.Step("on");

        Assert.Equal("3P", finishes.State);
        Assert.Equal(3, GameManager.Instance.currentaddnumber);
    }

    [Fact]
    public void A_store_link_that_cannot_be_opened_changes_nothing_the_player_sees()
    {
        var finishes = new Finishes();
        finishes.Step("on");
        finishes.Run.Engine.App.LinkOpener = new FailingOpener();
        var warnings = EngineWarnings.Output;
        var said = new StringWriter();
        EngineWarnings.Output = said;
        try
        {
            finishes.Step("yes");
        }
        finally
        {
            EngineWarnings.Output = warnings;
        }

        Assert.Equal("car-workshop: cannot open market://details?id=" + Link + ": no handler for market:// links", said.ToString().Trim());
        Assert.Equal("1-", finishes.State);
        Assert.Equal(1, finishes.Settings.GetInt("rated"));
        Assert.Equal(0, finishes.Run.Engine.Faults);
    }

    private sealed class FailingOpener : ILinkOpener
    {
        public void Open(string url) => throw new InvalidOperationException("no handler for market:// links");
    }
}
