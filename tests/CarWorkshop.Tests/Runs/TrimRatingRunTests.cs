using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>The rating prompt at the trim stage's finale, over whole games in a row (the final screen's replay between them)
/// and over several processes sharing one settings file.</summary>
[Collection("game state")]
public sealed class TrimRatingRunTests
{
    private const string StoreLink = "market://details?id=com.carworkshop.game";

    /// <summary>What one trim finale did: whether the prompt came, the stored count after it, whether the next button reacted as the finale began, and the rating lines of the log.</summary>
    private sealed record Finish(bool Prompted, int Stored, bool NextAtOnce, string Log);

    /// <summary>One process: a fresh game state and the settings file read anew; the built-in player plays from the trim stage through
    /// <paramref name="finishes"/> trim finales.</summary>
    private static (List<Finish> Finishes, Engine Engine) Process(string settingsPath, bool online, int finishes, bool rate = false)
    {
        GameAssembly.ResetProcessState();
        var settings = SettingsStore.Open(settingsPath);
        var log = new List<string>();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, settings, null, new DebugLog(null) { Listener = log.Add });
        engine.App.InternetOverride = online;
        var player = new Autoplayer(engine, 1, clumsy: false) { Rate = rate };
        var done = new List<Finish>();
        SceneObject? box = null, next = null;
        bool prompted = false, finaleSeen = false, nextAtOnce = false;
        int logFrom = 0;
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == SceneCatalog.Trim)
            {
                box = scene.Find("rateus");
                next = scene.Find("next");
                prompted = finaleSeen = nextAtOnce = false;
                logFrom = log.Count;
            }
            else if (scene.Name == SceneCatalog.Lights && box is not null)
            {
                var lines = string.Join(" | ", log.Skip(logFrom).Where(l => l is not ("hello" or "glue")));
                done.Add(new Finish(prompted, settings.GetInt("rateUsCheck"), nextAtOnce, lines));
                box = null;
            }
        };
        engine.LoadSceneNow(SceneCatalog.Trim);
        while (done.Count < finishes && engine.Time.Now < 3000)
        {
            player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            if (box is null || next is null || engine.PendingScene is not null) continue;
            prompted |= box.ActiveInHierarchy;
            if (!finaleSeen && engine.Tweens.IsTweening(next, TweenKind.Move))
            {
                finaleSeen = true;
                nextAtOnce = next.Button!.Interactable && !box.ActiveInHierarchy;
            }
        }
        Assert.True(done.Count == finishes, player.Status);
        Assert.Empty(engine.Diagnostics.Misses);
        Assert.Equal(0, engine.Faults);
        return (done, engine);
    }

    [Fact]
    public void The_prompt_comes_on_odd_finishes_online_counts_offline_finishes_too_and_never_comes_back_once_rated()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cw-rate-{Guid.NewGuid():N}.json");
        try
        {
            // Finishes 1 and 2 in one process, the final screen's replay between them; 3 and 4 in the next.
            var (first, _) = Process(path, online: true, finishes: 2);
            var (second, _) = Process(path, online: true, finishes: 2);
            Assert.Equal(new Finish(true, 1, false, "1 | Network is ok!"), first[0]);
            Assert.Equal(new Finish(false, 2, true, "Network is ok!"), first[1]);
            Assert.Equal(new Finish(true, 3, false, "3 | Network is ok!"), second[0]);
            Assert.Equal(new Finish(false, 4, true, "Network is ok!"), second[1]);

            // Offline the finish still counts, and the odd count brings no prompt.
            var (offline, _) = Process(path, online: false, finishes: 1);
            Assert.Equal(new Finish(false, 5, true, "Error. Check internet connection!"), offline[0]);

            // Finish 6 is even; at 7 the player says Yes: rated, and the store page opened.
            var (rating, engine) = Process(path, online: true, finishes: 2, rate: true);
            Assert.Equal(new Finish(false, 6, true, "Network is ok!"), rating[0]);
            Assert.Equal(new Finish(true, 7, false, "7 | Network is ok!"), rating[1]);
            Assert.Equal([StoreLink], engine.App.OpenedLinks);

            // Once rated the next button reacts at once; the count is loaded but neither read for a decision nor raised.
            var (rated, later) = Process(path, online: true, finishes: 2);
            Assert.All(rated, f => Assert.Equal(new Finish(false, 7, true, ""), f));
            Assert.Equal(7, GameManager.Instance.currentaddnumber);
            Assert.Empty(later.App.OpenedLinks);
            var stored = SettingsStore.Open(path);
            Assert.Equal(1, stored.GetInt("rated"));
            Assert.Equal(7, stored.GetInt("rateUsCheck"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
