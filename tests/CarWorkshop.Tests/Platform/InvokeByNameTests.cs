/*
 * Checks how the engine turns a name into a method call on a component, and how delayed steps and
 * timed sequences begin and end. A table pairs names with the notes expected on the receiver, and
 * one theory runs it through three routes, timed so that the call falls in frame 3. The probes log
 * the frame number with each note, so one list comparison covers both what ran and when. Frames
 * last 1/60 s, so 2 s is 120 frames. The class joins the warnings collection because two tests
 * swap the process-wide warning writer.
 */
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>Completion steps, delayed steps and button bindings call operations by exact name; what has no operation stays silent.</summary>
[Collection(EngineWarningsCollection.Name)]
public class InvokeByNameTests
{
    /// <summary>
    /// Cases are built from all values of this enum, so a new value also needs an arm in the
    /// theory's switch; without one nothing triggers the name.
    /// </summary>
    public enum Route { CompletionStep, DelayedStep, Button }

    /// <summary>
    /// An empty list means the name must be ignored without a fault or a warning. Burst notes again
    /// 120 frames after frame 3, hence 123. LooksUpMissing stops at its failed lookup, so its
    /// second note is not expected.
    /// </summary>
    private static readonly (string Name, string[] Calls)[] Names =
    [
        ("Ping", ["3 Ping"]),
        ("Own", ["3 Own"]),
        ("Overridden", ["3 Overridden by derived"]),
        ("Burst", ["3 Burst on", "123 Burst off"]),
        ("LooksUpMissing", ["3 before lookup"]),
        ("ping", []),
        ("PING", []),
        ("Ping ", []),
        ("Take", []),
        ("Hidden", []),
        ("Shared", []),
        ("Missing", []),
        ("", []),
    ];

    public static TheoryData<Route, string, string[]> Cases()
    {
        var data = new TheoryData<Route, string, string[]>();
        // Three routes times thirteen names give 39 cases, each with its own name and expected
        // notes.
        foreach (var route in Enum.GetValues<Route>())
        foreach (var (name, calls) in Names)
            data.Add(route, name, calls);
        return data;
    }

    // Each route resolves the name on the receiver in frame 3; a timed sequence runs on (its second action 2 s later).
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_calls_the_public_parameterless_operation_of_exactly_that_name_or_nothing(Route route, string name, string[] calls)
    {
        using var warnings = new CapturedWarnings();
        var engine = Running(out var scene, "target", "receiver", "button");
        var target = scene.Find("target")!;
        // The tween's target carries the same operations as the receiver, so a step delivered to
        // the wrong object would show up in this list.
        var targetOps = target.AddComponent<OpsProbe>();
        var receiver = scene.Find("receiver")!;
        receiver.LocalPosition = new Vector3(3, 0, 0);
        var ops = receiver.AddComponent<DerivedOpsProbe>();
        var button = scene.Find("button")!;
        switch (route)
        {
            case Route.CompletionStep:
                engine.Tweens.startTween(MoveTo(target, new Vector3(1, 0, 0), 3 * Dt) with { completionStep = name, completionReceiver = receiver });
                break;
            case Route.DelayedStep:
                ops.Invoke(name, 3 * Dt);
                break;
            case Route.Button:
                button.Collider = new BoxCollider();
                button.Button = new Button { OnClick = name, Receiver = receiver };
                // The press is seen in frame 1 and the release, set after two frames, in frame 3.
                // The click belongs to the release, which lines this route up with the two 3 * Dt
                // timers.
                engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
                break;
        }

        engine.Frames(2);
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: false);
        // Runs up to frame 130, past the second Burst note in frame 123.
        engine.Frames(128);

        Assert.Equal(calls, ops.Calls);
        Assert.Empty(targetOps.Calls);
        Assert.Equal(0, engine.Faults);
        Assert.Empty(warnings.Lines);
    }

    [Fact]
    public void A_completion_step_reaches_every_component_of_the_receiver_that_has_the_operation()
    {
        var engine = Running(out var scene, "part", "scene2");
        var journal = new Journal();
        var controller = scene.Find("scene2")!;
        var ops = controller.AddComponent<OpsProbe>();
        controller.Attach(new LifecycleProbe(journal, "controller"));
        // This component has no Ping, so the step has to pass over it and still reach the others.
        controller.AddComponent<NeedsColliderProbe>();
        engine.Tweens.startTween(MoveTo(scene.Find("part")!, Vector3.One, 0.1f) with { completionStep = "Ping", completionReceiver = controller });

        engine.Frames(10);
        Assert.Equal(["6 Ping"], ops.Calls);
        Assert.Equal(["controller.Ping"], journal.Of("controller").Where(l => l.EndsWith("Ping", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_operation_that_fails_is_reported_once_and_the_frame_goes_on()
    {
        using var warnings = new CapturedWarnings();
        var engine = Running(out var scene, "a", "b");
        var journal = new Journal();
        var a = scene.Find("a")!;
        var ops = a.AddComponent<OpsProbe>();
        var b = scene.Find("b")!;
        b.Attach(new LifecycleProbe(journal, "b"));
        // Without a completionReceiver the step goes to the tween's own target. Both tweens end in
        // frame 3, and the first one's failure must not keep the second from calling Ping.
        engine.Tweens.startTween(MoveTo(a, Vector3.One, 0.05f) with { completionStep = "Throws" });
        engine.Tweens.startTween(MoveTo(b, Vector3.One, 0.05f) with { completionStep = "Ping" });

        engine.Frames(4);
        Assert.Equal(1, engine.Faults);
        var line = Assert.Single(warnings.Lines);
        Assert.Contains("OpsProbe.Throws failed: InvalidOperationException: boom", line, StringComparison.Ordinal);
        Assert.Contains("b.Ping", journal.Of("b"));
        // Updates run before tweens within a frame, so the fourth update shows that the frame
        // after the failure ran as well.
        Assert.Equal(4, journal.Of("b").Count(l => l == "b.Update"));
        Assert.Empty(ops.Calls);
    }

    // A delayed step fires after that much game time, on the one component that asked, and not before.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 30)]
    [InlineData(2.2f, 132)]
    public void A_delayed_step_fires_after_its_delay_on_its_own_component(float seconds, int frames)
    {
        var engine = Running(out var scene, "scene2");
        var controller = scene.Find("scene2")!;
        var asking = controller.AddComponent<OpsProbe>();
        // A second component of the same type on the same object shows that a delayed step is
        // bound to the instance, not to the object or the type.
        var beside = controller.AddComponent<OpsProbe>();
        var journal = new Journal();
        controller.Attach(new LifecycleProbe(journal, "timer")).OnUpdated = p =>
        {
            // Asking inside an update matters for the zero delay: delayed steps run later in the
            // same frame, so it fires in frame 10. A delay of 0.5 s gives 10 + 30, frame 40.
            if (p.Frame == 10) asking.Invoke("Ping", seconds);
        };

        engine.Frames(10 + frames - 1);
        Assert.Empty(asking.Calls);
        engine.Frames(1);
        Assert.Equal([$"{10 + frames} Ping"], asking.Calls);
        engine.Frames(200);
        Assert.Single(asking.Calls);
        Assert.Empty(beside.Calls);
    }

    [Fact]
    public void A_delayed_step_of_a_removed_component_does_not_fire()
    {
        var engine = Running(out var scene, "scene2");
        var controller = scene.Find("scene2")!;
        var ops = controller.AddComponent<OpsProbe>();
        ops.Invoke("Ping", 0.5f);

        engine.Frames(10);
        controller.RemoveComponent(ops);
        // The step was due in frame 30; running to frame 70 leaves ample time for it to fire if
        // removal had not cancelled it.
        engine.Frames(60);
        Assert.Empty(ops.Calls);
        Assert.Equal(0, engine.Scheduler.Pending);
    }

    // A timed sequence runs to its first wait inside the call that starts it, then resumes from the frame loop.
    [Fact]
    public void A_timed_sequence_acts_at_once_and_again_after_its_wait()
    {
        var engine = Running(out var scene, "scene2");
        var ops = scene.Find("scene2")!.AddComponent<OpsProbe>();
        engine.Frames(5);

        ops.StartSequence(ops.Burst());
        Assert.Equal(["5 Burst on"], ops.Calls);
        // Started after frame 5, the 2 s wait ends in frame 125, so frame 124 must still show a
        // single note.
        engine.Frames(119);
        Assert.Single(ops.Calls);
        engine.Frames(1);
        Assert.Equal(["5 Burst on", "125 Burst off"], ops.Calls);
        Assert.Equal(0, engine.Sequences.Count);
    }

    // A sequence belongs to the component that started it as well as to its object: removing the component ends it.
    [Fact]
    public void A_timed_sequence_of_a_removed_component_does_not_go_on()
    {
        var engine = Running(out var scene, "scene2");
        var controller = scene.Find("scene2")!;
        var ops = controller.AddComponent<OpsProbe>();
        engine.Frames(5);

        ops.StartSequence(ops.Burst());
        controller.RemoveComponent(ops);
        // Goes on to frame 135, beyond frame 125 where the second note would have come.
        engine.Frames(130);
        Assert.Equal(["5 Burst on"], ops.Calls);
        Assert.Equal(0, engine.Sequences.Count);
    }
}

/// <summary>Operations of every shape the name lookup must tell apart.</summary>
public class OpsProbe : Component
{
    public readonly List<string> Calls = new();

    public void Ping() => Note("Ping");

    public void Take(int count) => Note("Take " + count);

    internal void Hidden() => Note("Hidden");

    /// <summary>
    /// Throws instead of noting, because a static method has no instance list to write to; a wrong
    /// call would surface as an engine fault.
    /// </summary>
    public static void Shared() => throw new InvalidOperationException("a static operation was called");

    public virtual void Overridden() => Note("Overridden by base");

    public IEnumerator<Wait> Burst()
    {
        Note("Burst on");
        yield return new Wait(2f);
        Note("Burst off");
    }

    public void Throws() => throw new InvalidOperationException("boom");

    public void LooksUpMissing()
    {
        Note("before lookup");
        // No object has this name. The lookup ends the operation here, and the engine is expected
        // to count no fault for it.
        Require("nowhere");
        Note("after lookup");
    }

    /// <summary>
    /// Reads the frame from the engine, so it needs a component whose object is already in a
    /// running scene.
    /// </summary>
    protected void Note(string what) => Calls.Add($"{Engine.Time.Frame} {what}");
}

/// <summary>
/// Used as the receiver so that the table also covers inherited operations, an override called
/// through the derived type, and one declared here alone.
/// </summary>
public class DerivedOpsProbe : OpsProbe
{
    public override void Overridden() => Note("Overridden by derived");

    public void Own() => Note("Own");
}
