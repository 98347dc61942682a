using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>Once a stage's scene has loaded, a whole autoplayed play of it allocates next to nothing: tweens, handlers and texts come from what the load prepared.</summary>
[Collection("game state")]
public sealed class StageAllocationTests
{
    private const long MostBytes = 8 * 1024;
    private const int CollectEvery = 300;

    [Theory]
    [InlineData(SceneCatalog.Body, SceneCatalog.Trim)]
    [InlineData(SceneCatalog.Trim, SceneCatalog.Lights)]
    [InlineData(SceneCatalog.Lights, SceneCatalog.CashMachine)]
    [InlineData(SceneCatalog.CashMachine, SceneCatalog.Final)]
    public void A_whole_stage_allocates_under_8_KB_after_its_scene_has_loaded(string stage, string next)
    {
        GameAssembly.ResetProcessState();
        // On disk, as a player's: the trim stage's finale writes the settings file.
        var folder = Directory.CreateTempSubdirectory("stage-alloc-");
        try
        {
            Play(stage, next, SettingsStore.Open(Path.Combine(folder.FullName, "settings.json")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void Play(string stage, string next, SettingsStore settings)
    {
        var ads = (Func<SettingsStore, IAdService>)(s => new RecordingAdService(s));
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, settings, ads, new DebugLog(null));
        engine.LoadSceneNow(stage);
        var player = new Autoplayer(engine, 1, clumsy: false);
        bool reached = false;
        engine.SceneLoaded += s => reached |= s.Name == next;

        long allocated = 0;
        long before = ThreadAllocations.Start();
        while (!reached && engine.Time.Now < 300)
        {
            // Collections come at any moment of a full test run, and of a long session; each drops what the runtime keeps only
            // weakly (its caches of types), which whatever needs it then builds again. One every 5 s of play, outside the counted
            // steps, makes every run meet that cost where it exists, not one run in ten.
            if (engine.Time.Frame % CollectEvery == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                before = ThreadAllocations.Start();
            }
            player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The step that loads the next scene belongs to that scene's load.
            if (!reached) allocated += after - before;
            // Each step is counted from an emptied allocation context (see ThreadAllocations): one that allocated took a fresh
            // context, whose unused rest a background collection would count as the next steps' allocation; one that allocated
            // nothing left the context as emptied.
            before = after == before ? after : ThreadAllocations.Start();
        }

        Assert.True(reached, player.Status);
        Assert.True(allocated < MostBytes, $"{stage} allocated {allocated} bytes in play");
    }
}
