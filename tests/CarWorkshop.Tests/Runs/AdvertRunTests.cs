using CarWorkshop.Desktop;
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Game;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>Rounds from the menu with the window's house adverts, stepped as the window steps them: the built-in player closes
/// each card as soon as a person could, and game time stands still while one covers the game.</summary>
[Collection("game state")]
public sealed class AdvertRunTests
{
    /// <summary>An advert line of the run: the scene it came in, the line, and the adverts' clock (wall time in the window) then.</summary>
    private sealed record Advert(string Scene, JournalLine Line, double Clock);

    /// <summary>Plays from the first start through a whole round, home, and the next round's body stage.</summary>
    private static List<Advert> TwoPlays(double rest)
    {
        GameAssembly.ResetProcessState();
        var writer = new StringWriter { NewLine = "\n" };
        var journal = new RunJournal(writer);
        HouseAds? ads = null;
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, SettingsStore.InMemory(),
            s => ads = new HouseAds(s, restSeconds: rest) { Journal = journal }, new DebugLog(null));
        engine.App.InternetOverride = true;
        engine.Journal = journal;
        engine.LoadSceneNow(SceneCatalog.Menu);
        var player = new Autoplayer(engine, 1, clumsy: false) { GoHome = true };
        int trimLoads = 0;
        engine.SceneLoaded += s => trimLoads += s.Name == SceneCatalog.Trim ? 1 : 0;
        // The adverts' clock at each frame: it runs on while a card stops game time.
        var clockAt = new List<double> { 0 };
        double clock = 0;
        while (trimLoads < 2 && clockAt.Count < 60 * 900)
        {
            bool covered = ads!.Frame(HeadlessRunner.Step, playerCloses: true);
            clock += HeadlessRunner.Step;
            if (!covered) player.BeforeStep();
            engine.Step(covered ? 0f : HeadlessRunner.Step);
            clockAt.Add(clock);
        }
        journal.Dispose();
        Assert.True(trimLoads == 2, player.Status);

        var adverts = new List<Advert>();
        string scene = "";
        foreach (var line in JournalLine.ParseAll(writer.ToString()))
        {
            if (line.Event == "scene") scene = line["name"];
            else if (line.Event == "advert") adverts.Add(new Advert(scene, line, clockAt[(int)line.Frame]));
        }
        return adverts;
    }

    // Each row: the rest between cards, and what became of each interstitial asked for, in order: Play on the first start
    // (before the first card has loaded), the body, lights and cash machine stages' full bars, the next Play, the next body stage.
    // The places asked from stay; a rest of 0 shows all that have loaded, two of them 5 s apart (Play's, then the body stage's).
    [Theory]
    [InlineData(60, "scene1 unloaded, scene2 shown, scene4 shown, scene6 resting, scene1 resting, scene2 resting")]
    [InlineData(0, "scene1 unloaded, scene2 shown, scene4 shown, scene6 shown, scene1 shown, scene2 shown")]
    public void Interstitials_are_asked_for_where_they_were_and_a_card_comes_at_most_once_a_rest(double rest, string outcomes)
    {
        var adverts = TwoPlays(rest);

        var interstitials = adverts.Where(a => a.Line["format"] == "interstitial").ToList();
        var asked = new List<string>();
        for (int i = 0; i < interstitials.Count; i++)
        {
            if (interstitials[i].Line["action"] != "request") continue;
            var outcome = interstitials[i + 1].Line;
            asked.Add($"{interstitials[i].Scene} {(outcome["action"] == "shown" ? "shown" : outcome["reason"])}");
        }
        Assert.Equal(outcomes, string.Join(", ", asked));

        // Between a card's close and the next card shown lies at least the rest, on the clock a player lives by.
        double? closed = null;
        var gaps = new List<double>();
        foreach (var a in interstitials)
        {
            if (a.Line["action"] == "closed") closed = a.Clock;
            if (a.Line["action"] == "shown" && closed is { } c) gaps.Add(a.Clock - c);
        }
        Assert.All(gaps, g => Assert.True(g >= rest, $"a card came {g:F2} s after the last one closed"));
        if (rest == 0) Assert.Contains(gaps, g => g < 5.0);
        // The banner shows at each menu start and goes at Play.
        Assert.Equal(["scene1 shown", "scene1 closed", "scene1 shown", "scene1 closed"],
            adverts.Where(a => a.Line["format"] == "banner" && a.Line["action"] != "request").Select(a => $"{a.Scene} {a.Line["action"]}"));
    }
}
