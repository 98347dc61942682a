using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>A whole play of one stage by the built-in player, headless at 1/60 s, from its loading bar until the next scene loads.</summary>
internal sealed record StageRun(Engine Engine, Scene Stage, Autoplayer Player, List<string> Log, bool Reached)
{
    /// <summary>Plays <paramref name="scene"/> until <paramref name="until"/> loads or <paramref name="maxSeconds"/> of game time pass;
    /// <paramref name="watch"/> looks at the stage after each frame that did not reach the next scene. With <paramref name="recordAds"/>
    /// the adverts are recorded; without, there are none.</summary>
    public static StageRun Play(string scene, string until, int seed, bool clumsy, double maxSeconds, bool recordAds, Action<Engine, Scene>? watch = null)
    {
        GameAssembly.ResetProcessState();
        var log = new List<string>();
        var debugLog = new DebugLog(null) { Listener = log.Add };
        Func<SettingsStore, IAdService>? ads = recordAds ? static s => new RecordingAdService(s) : null;
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.InMemory(), ads, debugLog);
        engine.LoadSceneNow(scene);
        var stage = engine.Scene;
        var player = new Autoplayer(engine, seed, clumsy);
        bool reached = false;
        engine.SceneLoaded += s => reached |= s.Name == until;
        while (!reached && engine.Time.Now < maxSeconds)
        {
            player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            if (!reached) watch?.Invoke(engine, stage);
        }
        return new StageRun(engine, stage, player, log, reached);
    }

    /// <summary>Every part is in its slot: the slot shown, the part hidden. The stage may have been unloaded by now; its objects
    /// keep the state they ended with.</summary>
    public static void AllPlaced(Scene stage, IEnumerable<string> parts)
    {
        foreach (var part in parts)
        {
            Assert.Equal(1f, Named(stage, part + "a").Sprite!.Color.A);
            Assert.Equal(0f, Named(stage, part).Sprite!.Color.A);
        }
    }

    /// <summary>Everything the player picked up, and everywhere it aimed, lay in view.</summary>
    public static void MovesInView(Camera camera, Autoplayer player)
    {
        foreach (var move in player.Moves)
        {
            Assert.True(camera.Sees(move.From), $"{move.Subject} waits off screen at {move.From}");
            Assert.True(camera.Sees(move.Goal), $"{move.Subject}'s goal {move.Goal} is off screen");
        }
    }

    /// <summary>The torch, parked again after its last weld, sits behind the tray's front.</summary>
    public static void ToolBehindTray(Scene stage)
    {
        int tool = Named(stage, "welder").Sprite!.Order, tray = Named(stage, "tray").Sprite!.Order;
        Assert.True(tool < tray, $"the parked torch draws at {tool}, over the tray at {tray}");
    }

    private static SceneObject Named(Scene scene, string name) => scene.AllObjects.First(o => o.Name == name);
}
