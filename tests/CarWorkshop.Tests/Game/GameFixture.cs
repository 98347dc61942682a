using System.Globalization;
using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The game state, the music keeper and the menu flag live per process: game tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}

/// <summary>One engine playing the game's components, stepped at a steady 60 frames per second and touched only through the pointer.</summary>
internal sealed class GameRun
{
    public const float Dt = 1f / 60f;
    public const string FixtureScene = "fixture";

    /// <summary>Fixture scenes show 20 x 10 units in a 1280 x 640 window: no letterbox, so the screen centre maps exactly onto the camera centre.</summary>
    private static readonly Vector2 FixtureScreen = new(1280f, 640f);
    public const float PixelsPerUnit = 64f;

    private Vector2 _pointer;
    private bool _down;

    private GameRun(SceneLibrary scenes, int seed, SettingsStore? settings)
    {
        GameAssembly.ResetProcessState();
        var log = new DebugLog(null) { Listener = Log.Add };
        Engine = GameAssembly.CreateEngine(scenes, seed, settings ?? SettingsStore.InMemory(), static s => new RecordingAdService(s), log);
    }

    public Engine Engine { get; }
    public List<string> Log { get; } = new();
    public RecordingAdService Ads => (RecordingAdService)Engine.Ads;

    /// <summary>A run of the game's own scene data, positioned at <paramref name="scene"/>.</summary>
    public static GameRun Real(string scene, int seed = 1, SettingsStore? settings = null)
    {
        var run = new GameRun(GameAssembly.LoadScenes(), seed, settings);
        run.Engine.LoadSceneNow(scene);
        return run;
    }

    /// <summary>A run of <paramref name="scenes"/>, positioned at <paramref name="scene"/>.</summary>
    public static GameRun Of(SceneLibrary scenes, string scene, int seed = 1)
    {
        var run = new GameRun(scenes, seed, null);
        run.Engine.LoadSceneNow(scene);
        return run;
    }

    /// <summary>A run of one fixture scene made of <paramref name="objects"/> (see <see cref="Sprite"/>), with the fixture camera.</summary>
    public static GameRun Fixture(string objects, int seed = 1, string extra = "", SettingsStore? settings = null)
    {
        var json = $$"""
            { "camera": { "height": 10, "center": [0, 0], "aspect": 2 }, {{extra}} "objects": [ {{objects}} ] }
            """;
        var library = new SceneLibrary(GameAssembly.ContentRoot, GameAssembly.Registry());
        library.Add(FixtureScene, json, "fixture.json");
        var run = new GameRun(library, seed, settings);
        run.Engine.Input.ScreenSize = FixtureScreen;
        run.Engine.LoadSceneNow(FixtureScene);
        return run;
    }

    /// <summary>A scene object with a sprite, as scene data writes it; <paramref name="more"/> adds keys such as components.</summary>
    public static string Sprite(string name, float x, float y, string image = "Art/engine.svg", int order = 10, float alpha = 1f, float z = 0f, string more = "") =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "name": "{{name}}", "position": [{{x}}, {{y}}, {{z}}], "sprite": { "image": "{{image}}", "order": {{order}}, "color": [1, 1, 1, {{alpha}}] } {{(more.Length > 0 ? ", " + more : "")}} },""");

    /// <summary>An object with nothing but the named components, e.g. <c>Plain("scene2")</c> for a stage controller's object.</summary>
    public static string Plain(string name, string more = "") => $$"""{ "name": "{{name}}" {{(more.Length > 0 ? ", " + more : "")}} },""";

    public SceneObject this[string name] => Engine.Find(name) ?? throw new InvalidOperationException($"no scene object \"{name}\"");

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the run began.</summary>
    public void Until(double seconds)
    {
        while (Engine.Time.Now < seconds - 1e-9) Step();
    }

    public Vector2 Screen(Vector3 world) => Engine.WorldToScreen(world);

    /// <summary>Puts the finger down on a world point: the press reaches what lies there.</summary>
    public void Press(Vector3 world) => PressScreen(Screen(world));

    public void PressScreen(Vector2 screen)
    {
        _pointer = screen;
        _down = true;
        Step();
    }

    /// <summary>One drag step with the finger at a world point.</summary>
    public void MoveTo(Vector3 world) => MoveToScreen(Screen(world));

    public void MoveToScreen(Vector2 screen)
    {
        _pointer = screen;
        Step();
    }

    /// <summary>Lifts the finger where it is.</summary>
    public void Release()
    {
        _down = false;
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, drags in <paramref name="frames"/> even steps, the last one exactly on <paramref name="to"/>, and lets go unless told to hold.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 12, bool release = true) => DragScreen(Screen(from), Screen(to), frames, release);

    public void DragScreen(Vector2 from, Vector2 to, int frames = 12, bool release = true)
    {
        PressScreen(from);
        for (int i = 1; i < frames; i++) MoveToScreen(from + (to - from) * (i / (float)frames));
        MoveToScreen(to);
        if (release) Release();
    }

    /// <summary>Moves the pointer with no button held, one step: a carried object follows it.</summary>
    public void HoverScreen(Vector2 screen)
    {
        _pointer = screen;
        _down = false;
        Step();
    }

    /// <summary>The back key, one step.</summary>
    public void Escape()
    {
        Engine.Input.PressEscape();
        Step();
    }

    /// <summary>The cancel input (the right button), one step.</summary>
    public void Cancel()
    {
        Engine.Input.PressCancel();
        Step();
    }

    /// <summary>A press and a release on the same point, one frame each.</summary>
    public void Click(Vector3 world)
    {
        Press(world);
        Release();
    }

    private void Step()
    {
        Engine.Input.SetPointer(_pointer, _down);
        Engine.Step(Dt);
    }

    /// <summary>The angle as the player sees it, from 0 up to 360 degrees.</summary>
    public static float Shown(float degrees)
    {
        float w = degrees % 360f;
        return w < 0f ? w + 360f : w;
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

/// <summary>Stands in for the stage controllers on their objects: records every stage operation the handlers call by name.</summary>
/// <remarks>It has every operation of the dispatch and reach tables, also those a stage lacks, so a wrong name shows up as a call.</remarks>
internal sealed class StageOperations : Component
{
    /// <summary>Where the calls go, as "object.operation"; several recorders may share one list.</summary>
    public List<string> Calls = new();

    public void enginePlace() => Note();
    public void SeatPlace() => Note();
    public void RedPlace() => Note();
    public void WhitePlace() => Note();
    public void FdoorPlace() => Note();
    public void SdoorPlace() => Note();
    public void M1Place() => Note();
    public void M2Place() => Note();
    public void T1Place() => Note();
    public void lastStep() => Note();
    public void nextStep() => Note();
    public void nextStep1() => Note();
    public void nextStep2() => Note();
    public void nextStep3() => Note();
    public void nextStep4() => Note();
    public void nextStep5() => Note();
    public void welderstep1() => Note();
    public void welderstep2() => Note();
    public void welderstep3() => Note();
    public void welderstep4() => Note();
    public void welderstep7() => Note();
    public void cardStep() => Note();

    private void Note([System.Runtime.CompilerServices.CallerMemberName] string op = "") => Calls.Add($"{Object.Name}.{op}");

    /// <summary>Puts a recorder on each named controller object and returns one list of every call, in order.</summary>
    public static List<string> On(GameRun run, params string[] controllers)
    {
        var all = new List<string>();
        foreach (var name in controllers) run[name].AddComponent<StageOperations>().Calls = all;
        return all;
    }
}
