using System.Numerics;
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>A player who presses, drags and lets go anywhere, in the view and on the bars of windows of many shapes, leaves every stage
/// in a state the built-in player then finishes, with every part in place.</summary>
[Collection("game state")]
public sealed class StrayPointerRunTests
{
    /// <summary>One stage: where it hands over, the count of parts it must reach, and the parts whose slots end shown.</summary>
    public sealed record Stage(string Name, string Next, int Parts, string[] Slotted);

    // A stage that plays joins the list with its row.
    private static readonly Stage[] Stages =
    [
        new(SceneCatalog.Body, SceneCatalog.Trim, 10, ["engine", "seat", "red", "white", "fdoor", "sdoor", "smirror", "fmirror", "t1", "t2"]),
        new(SceneCatalog.Trim, SceneCatalog.Lights, 5, ["mirror1", "logo", "j", "lightr", "lightl"]),
        new(SceneCatalog.Lights, SceneCatalog.CashMachine, 4, ["s", "m4", "lightl", "lightr"]),
        new(SceneCatalog.CashMachine, SceneCatalog.Final, 0, []),
    ];

    // 16:9, taller (bars below and above, where the next button waits at rest), portrait, very wide, 4:3.
    private static readonly Vector2[] Windows = [new(1280, 720), new(1280, 1024), new(720, 1280), new(2560, 720), new(800, 600)];

    private const float StraySeconds = 20f;

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var stage in Stages)
            foreach (var seed in new[] { 1, 2 })
                data.Add(stage.Name, seed);
        return data;
    }

    private static int Counter(string stage) => stage switch
    {
        SceneCatalog.Body => GameManager.Instance.d,
        SceneCatalog.Trim => GameManager.Instance.d1,
        SceneCatalog.Lights => GameManager.Instance.d2,
        _ => 0,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void After_stray_presses_drags_and_releases_anywhere_the_player_finishes_the_stage_with_every_part_placed(string name, int seed)
    {
        var stage = Stages.Single(s => s.Name == name);
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(stage.Name);
        var scene = engine.Scene;
        string? leftEarly = null;
        engine.SceneLoaded += s => leftEarly ??= $"{s.Name} at {engine.Time.Now:0.00} s";

        Stray(engine, new Random(seed));
        Assert.True(leftEarly is null, $"stray input left {stage.Name} for {leftEarly} with {Counter(stage.Name)} parts placed");

        var outcome = HeadlessRunner.Autoplay(engine, seed, clumsy: false, until: stage.Next, maxSeconds: 600);

        Assert.True(outcome.ExitCode == 0, outcome.Line);
        Assert.Equal(stage.Parts, Counter(stage.Name));
        foreach (var part in stage.Slotted)
            Assert.True(scene.AllObjects.First(o => o.Name == part + "a").Sprite!.Color.A == 1f, $"the slot of \"{part}\" is not shown");
    }

    /// <summary>Random gestures for a while: a press anywhere (in the view, on the bars or beyond the window, or on something that takes
    /// presses, wherever it stands), held for a frame or for a drag of many to anywhere, a release, a pause; the window changes shape
    /// every few seconds.</summary>
    private static void Stray(Engine engine, Random random)
    {
        var input = engine.Input;
        int frames = (int)(StraySeconds / HeadlessRunner.Step);
        const int ShapeEvery = 180;
        Vector2 from = default, to = default;
        int gesture = 0, length = 0, pause = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f % ShapeEvery == 0) input.ScreenSize = Windows[random.Next(Windows.Length)];
            if (gesture == 0)
            {
                from = Anywhere(engine, random);
                bool click = random.Next(2) == 0;
                to = click ? from : Anywhere(engine, random);
                length = click ? 1 + random.Next(3) : 4 + random.Next(40);
                pause = random.Next(6);
            }
            bool down = gesture < length;
            input.SetPointer(down ? Vector2.Lerp(from, to, gesture / (float)length) : to, down);
            engine.Step(HeadlessRunner.Step);
            gesture = gesture >= length + pause ? 0 : gesture + 1;
        }
        input.SetPointer(to, false);
        engine.Step(HeadlessRunner.Step);
    }

    private static Vector2 Anywhere(Engine engine, Random random)
    {
        var screen = engine.Input.ScreenSize;
        switch (random.Next(3))
        {
            case 0:
                return new Vector2(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);
            case 1:
            {
                // Something that takes presses, at any point of its box, as long as that point is in the window.
                var objects = engine.Scene.AllObjects;
                for (int tries = 0; tries < 8; tries++)
                {
                    var o = objects[random.Next(objects.Count)];
                    if (o.Collider is not { } box || !o.ActiveInHierarchy) continue;
                    var local = box.Offset + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * box.Size;
                    var at = engine.WorldToScreen(o.TransformPoint(new Vector3(local, 0f)));
                    if (at.X >= 0 && at.Y >= 0 && at.X < screen.X && at.Y < screen.Y) return at;
                }
                return screen / 2;
            }
            default:
            {
                // Outside the view: on a bar where the window has one, else just beyond the window's edge.
                var view = engine.Camera.ViewportFor(screen);
                float x = random.NextSingle() * screen.X, y = random.NextSingle() * screen.Y;
                return random.Next(4) switch
                {
                    0 => new Vector2(x, view.Y - 1f - random.NextSingle() * MathF.Max(view.Y, 20f)),
                    1 => new Vector2(x, view.Y + view.Height + 1f + random.NextSingle() * MathF.Max(screen.Y - view.Y - view.Height, 20f)),
                    2 => new Vector2(view.X - 1f - random.NextSingle() * MathF.Max(view.X, 20f), y),
                    _ => new Vector2(view.X + view.Width + 1f + random.NextSingle() * MathF.Max(screen.X - view.X - view.Width, 20f), y),
                };
            }
        }
    }
}
