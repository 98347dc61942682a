using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>Once a scene has loaded, its tweens come from pools filled for it: play allocates nothing for them.</summary>
public sealed class TweenPoolTests
{
    [Fact]
    public void Many_tweens_at_once_and_a_long_path_allocate_nothing_after_the_scene_loads()
    {
        var engine = new Engine(new EngineOptions { Scenes = new FixtureScenes() });
        var scene = new Scene("fixture");
        var parts = new SceneObject[8];
        for (int i = 0; i < parts.Length; i++) parts[i] = scene.Add($"part{i}");
        scene.AddPath("short", [new(1, 0, 0), new(2, 0, 0)]);
        var winding = new Vector3[40];
        for (int i = 0; i < winding.Length; i++) winding[i] = new Vector3(i * 0.1f, i % 2, 0);
        scene.AddPath("winding", winding);
        engine.LoadSceneNow(scene);

        // One part first, so the code has run once; that alone fills no pool to the 24 tweens at once that follow.
        Round(engine, parts.AsSpan(0, 1), "short");
        long before = ThreadAllocations.Start();
        for (int round = 0; round < 3; round++) Round(engine, parts, "winding");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(winding[^1], parts[^1].Position);
    }

    /// <summary>Every part pulses and turns; half move to a point, half follow the path; each new request overwrites the last of its kind.</summary>
    private static void Round(Engine engine, ReadOnlySpan<SceneObject> parts, string path)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            part.Position = Vector3.Zero;
            engine.Tweens.startTween(Fixture.Pulse(part, 1.2f, 0.2f));
            engine.Tweens.startTween(new TweenRequest { target = part, kind = TweenKind.Rotate, z = 90f, duration = 0.3f });
            engine.Tweens.startTween(i % 2 == 0
                ? Fixture.MoveTo(part, new Vector3(1, 1, 0), 0.4f)
                : new TweenRequest { target = part, kind = TweenKind.MoveAlongPath, path = path, duration = 0.4f, ease = EaseCurve.linear });
        }
        engine.Frames(30);
        for (int i = 0; i < parts.Length; i++) engine.Tweens.stopTweens(parts[i]);
        engine.Frames(1);
    }
}
