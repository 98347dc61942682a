using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>The glue nozzle drips on the joint it runs along, never on its way in from the tray or out again.</summary>
[Collection("game state")]
public sealed class GlueDropRunTests
{
    [Theory]
    [InlineData(SceneCatalog.Body, SceneCatalog.Trim, 2)]
    [InlineData(SceneCatalog.Trim, SceneCatalog.Lights, 1)]
    [InlineData(SceneCatalog.Lights, SceneCatalog.CashMachine, 1)]
    public void Glue_drops_fall_only_while_the_nozzle_runs_its_path(string scene, string until, int nozzles)
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), 1, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(scene);
        var dripping = engine.Scene.AllObjects.Where(o => o.Particles?.Settings.Texture == "Art/glue-drop.svg").ToList();
        Assert.Equal(nozzles, dripping.Count);
        var player = new Autoplayer(engine, 1, clumsy: false);
        bool reached = false;
        engine.SceneLoaded += s => reached |= s.Name == until;
        var wasOnPath = new bool[dripping.Count];
        var before = new int[dripping.Count];
        int onPath = 0, offPath = 0;
        while (!reached && engine.Time.Now < 200)
        {
            player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            if (reached) break;
            for (int i = 0; i < dripping.Count; i++)
            {
                var drops = dripping[i].Particles!;
                bool moving = engine.Tweens.IsTweening(dripping[i], TweenKind.MoveAlongPath);
                // A drop is new when the count grows; the path starts and ends within the frame, so the frame before counts too.
                if (drops.Count > before[i])
                {
                    if (moving || wasOnPath[i]) onPath++;
                    else offPath++;
                }
                before[i] = drops.Count;
                wasOnPath[i] = moving;
            }
        }
        Assert.True(reached, player.Status);
        Assert.True(onPath > 20, $"{onPath} frames dripped on the path");
        Assert.Equal(0, offPath);
    }
}
