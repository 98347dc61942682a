/*
 * Checks what a scene change ends, what it keeps and when it happens. TwoScenes gives an engine
 * running "one", with "two" ready to load; LoadScene only records a request, which is carried out
 * at the end of the next frame stepped or of the one in progress. Probes on the objects write
 * their calls to one shared journal, each with its frame number, and the tests compare those lines
 * with the engine's own counts. KeepFirstProbe plays the part of music that survives a reload of
 * its own scene.
 */
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>Loading a scene by name: the old one ends whole at the end of the frame; only kept-alive objects carry over.</summary>
[Collection(EngineWarningsCollection.Name)]
public class SceneLoadTests
{
    /// <summary>
    /// Shared by the probes of both scenes, so one list shows the order of calls across a load.
    /// xUnit's new instance per test starts it empty.
    /// </summary>
    private readonly Journal _journal = new();

    /// <summary>
    /// The scenes are given as functions, so each load builds new objects. Both have an object
    /// named "controller", but the second logs as "controller2", which keeps the two apart in the
    /// journal.
    /// </summary>
    private Engine TwoScenes()
    {
        var scenes = new FixtureScenes()
            .With("one", () =>
            {
                var scene = new Scene("one");
                var controller = scene.Add("controller");
                controller.LocalPosition = new Vector3(1, 2, 0);
                controller.Collider = new BoxCollider();
                controller.Attach(new LifecycleProbe(_journal, "controller"));
                controller.AddComponent<OpsProbe>();
                var music = scene.Add("music");
                music.Attach(new LifecycleProbe(_journal, "music"));
                music.AddComponent<OpsProbe>();
                // A child of the music, there to show that keeping an object alive keeps its
                // children too.
                scene.Add("speaker", music);
                return scene;
            })
            .With("two", () =>
            {
                var scene = new Scene("two");
                scene.Add("controller").Attach(new LifecycleProbe(_journal, "controller2"));
                return scene;
            });
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        // Loads at once, without a frame, so the tests start at frame 0 with "one" running.
        engine.LoadSceneNow("one");
        return engine;
    }

    /// <summary>
    /// Both objects get a tween, a delayed step and a sequence, but only "music" is kept alive.
    /// After the load in frame 5 the controller's three must be gone and the music's must run on
    /// undisturbed.
    /// </summary>
    [Fact]
    public void The_old_scene_ends_at_the_end_of_the_frame_with_its_tweens_delayed_steps_and_sequences()
    {
        var engine = TwoScenes();
        var controller = engine.Find("controller")!;
        var music = engine.Find("music")!;
        engine.KeepAlive(music);
        var controllerOps = controller.GetComponent<OpsProbe>()!;
        var musicOps = music.GetComponent<OpsProbe>()!;
        foreach (var ops in new[] { controllerOps, musicOps })
        {
            engine.Tweens.startTween(Pulse(ops.Object, 2f, 10f));
            ops.Invoke("Ping", 1f);
            ops.StartSequence(ops.Burst());
        }
        // A tween of the old scene that ends in the loading frame still reports in that frame.
        engine.Tweens.startTween(MoveTo(controller, Vector3.Zero, 5 * Dt) with { completionStep = "Ping" });
        // Read straight after the request, inside the same update, to show that the swap waits.
        string? sceneRightAfterRequest = null;
        controller.GetComponent<LifecycleProbe>()!.OnUpdated = p =>
        {
            if (p.Frame != 5) return;
            p.Engine.LoadScene("two");
            sceneRightAfterRequest = p.Engine.Scene.Name;
        };

        engine.Frames(5);
        Assert.Equal("one", sceneRightAfterRequest);
        Assert.Equal("two", engine.Scene.Name);
        Assert.Null(engine.PendingScene);
        Assert.True(controller.Destroyed);
        Assert.NotSame(controller, engine.Find("controller"));
        Assert.Same(music, engine.Find("music"));
        Assert.Same(music.Children[0], engine.Find("speaker"));
        // The order within frame 5: the update that asks for the load, the finished tween's step,
        // then the end of the object.
        Assert.Equal(["5 controller.Update", "5 controller.Ping", "5 controller.Disable"], _journal.Lines.Where(l => l.StartsWith("5 controller.", StringComparison.Ordinal)));
        Assert.DoesNotContain(_journal.Lines, l => l.Contains("music.Disable", StringComparison.Ordinal));
        // One of each is left, the music's. The controller's were dropped, and its short move had
        // already finished.
        Assert.Equal(1, engine.Tweens.Count);
        Assert.Equal(1, engine.Scheduler.Pending);
        Assert.Equal(1, engine.Sequences.Count);

        var scale = music.LocalScale.X;
        engine.Frames(120);
        // The new scene's objects start in the frame after the load, while the music misses no
        // frame.
        Assert.Contains("6 controller2.Start", _journal.Lines);
        Assert.Contains("6 music.Update", _journal.Lines);
        Assert.Contains("125 music.Update", _journal.Lines);
        Assert.True(music.LocalScale.X > scale);
        // The delay of one second still ends at frame 60, counted from its start, so the load
        // neither restarts nor delays it.
        Assert.Equal(["0 Burst on", "60 Ping", "120 Burst off"], musicOps.Calls);
        Assert.Equal(["0 Burst on", "5 Ping"], controllerOps.Calls);
        Assert.Equal(0, engine.Faults);
    }

    /// <summary>
    /// The moved position and the added component are changes made while running; neither may
    /// survive the reload.
    /// </summary>
    [Fact]
    public void Loading_the_running_scene_again_builds_it_afresh()
    {
        var engine = TwoScenes();
        var first = engine.Find("controller")!;
        first.LocalPosition = new Vector3(5, 5, 0);
        first.AddComponent<NeedsColliderProbe>();

        engine.LoadScene("one");
        engine.Frames(1);

        var second = engine.Find("controller")!;
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(1, 2, 0), second.LocalPosition);
        Assert.Null(second.GetComponent<NeedsColliderProbe>());
        // The first LoadSceneNow counts as one, the reload as the second.
        Assert.Equal(2, engine.ScenesLoaded);
    }

    /// <summary>
    /// The pointer stays down across the load. The old object must be let go at once and must not
    /// get an Up when the release comes a frame later.
    /// </summary>
    [Fact]
    public void A_load_while_the_pointer_is_held_lets_go_of_the_old_object()
    {
        var engine = TwoScenes();
        engine.Input.SetPointer(engine.WorldToScreen(new Vector3(1, 2, 0)), down: true);
        engine.Frames(2);
        Assert.Equal("controller", engine.PointerHeld?.Name);

        engine.LoadScene("two");
        engine.Frames(1);
        Assert.Null(engine.PointerHeld);
        engine.Input.SetPointer(Vector2.Zero, down: false);
        engine.Frames(1);
        Assert.DoesNotContain(_journal.Lines, l => l.EndsWith("controller.Up", StringComparison.Ordinal));
    }

    // The background music pattern: the first copy keeps itself alive, a later copy destroys itself while it awakes.
    [Fact]
    public void A_copy_destroyed_while_it_awakes_never_runs_and_the_kept_original_is_found()
    {
        var scenes = new FixtureScenes().With("menu", () =>
        {
            var scene = new Scene("menu");
            var music = scene.Add("music");
            // Added ahead of the LifecycleProbe, so that in the second copy it destroys the object
            // before that probe has logged an Awake.
            music.AddComponent<KeepFirstProbe>();
            music.Attach(new LifecycleProbe(_journal, "music"));
            return scene;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.LoadSceneNow("menu");
        var original = engine.Find("music")!;
        engine.Frames(2);

        engine.LoadScene("menu");
        engine.Frames(2);

        Assert.Same(original, engine.Find("music"));
        Assert.Same(original, Assert.Single(engine.KeptAliveObjects));
        // Kept objects are not listed in the scene, so this rules out both the original and a
        // leftover copy; Find still reaches the original.
        Assert.DoesNotContain(engine.Scene.AllObjects, o => o.Name == "music");
        // One Awake and one Start, then four updates for the 2 + 2 frames, all from the original.
        Assert.Equal(["music.Awake", "music.Start", "music.Update", "music.Update", "music.Update", "music.Update"], _journal.Of("music"));
        Assert.Equal(0, engine.Faults);
    }

    [Fact]
    public void An_unknown_scene_name_leaves_the_running_scene_and_says_so()
    {
        using var warnings = new CapturedWarnings();
        var engine = TwoScenes();

        engine.LoadScene("scene7");
        // Two frames but a single warning: the failed request is dropped, not tried again.
        engine.Frames(2);
        Assert.Equal("one", engine.Scene.Name);
        Assert.Contains("no scene named \"scene7\"", Assert.Single(warnings.Lines), StringComparison.Ordinal);
    }
}

/// <summary>Keeps its object alive unless an object of the same name already is, in which case it destroys its own.</summary>
public class KeepFirstProbe : Component
{
    /// <summary>
    /// The first copy finds nothing kept under its name and reaches KeepAlive. A later copy finds
    /// the first, destroys its own object and returns, so it is not kept as well.
    /// </summary>
    protected internal override void Awake()
    {
        foreach (var kept in Engine.KeptAliveObjects)
        {
            // Skips objects with other names, and its own, which must not count as an earlier
            // copy.
            if (kept.Name != Object.Name || kept == Object) continue;
            Engine.Destroy(Object);
            return;
        }
        Engine.KeepAlive(Object);
    }
}
