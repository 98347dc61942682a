/*
 * Pins down the order of engine calls within a frame and the moment at which added or removed
 * components join or leave it. Probes write "frame label.Call" lines to a journal shared within a
 * test, and hooks on them add, remove or load at a chosen point inside a call. The tests step a
 * set number of frames, often changing the pointer or an active flag in between, then compare the
 * journal with the exact lines expected. Lines written while a scene loads, before any step, carry
 * frame 0.
 */
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>The order in which the engine calls components, and when additions and removals take effect.</summary>
public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_awakes_every_component_first_then_starts_each_before_its_first_frame()
    {
        var journal = new Journal();
        var scene = new Scene("one");
        // Attached before the scene has an engine, so Awake waits for the load. That leaves time
        // to set the hook below.
        var a = scene.Add("a").Attach(new LifecycleProbe(journal, "a"));
        scene.Add("b").Attach(new LifecycleProbe(journal, "b"));
        SceneObject? seenFromAwake = null;
        // Object a awakes first, so finding b here shows that the whole scene can be searched
        // before the later components have awoken.
        a.OnAwoken = p => seenFromAwake = p.Find("b");
        var engine = new Engine();

        engine.LoadSceneNow(scene);
        Assert.Equal(["0 a.Awake", "0 b.Awake"], journal.Lines);
        Assert.Same(scene.Find("b"), seenFromAwake);

        engine.Frames(2);
        // Both Start calls come before either Update in frame 1: starting is a pass over the
        // scene, not a step taken just ahead of each component's own update.
        Assert.Equal(["0 a.Awake", "0 b.Awake", "1 a.Start", "1 b.Start", "1 a.Update", "1 b.Update", "2 a.Update", "2 b.Update"], journal.Lines);
        Assert.Equal(0, engine.Faults);
    }

    // Everything due in frame 3 happens in the frame loop's order: pointer, per-frame calls, tweens, delayed steps,
    // sequences, end-of-frame removals, and last the scene load asked for during the frame.
    [Fact]
    public void One_frame_runs_pointer_updates_tweens_delayed_steps_sequences_removals_then_the_scene_load()
    {
        var journal = new Journal();
        var scenes = new FixtureScenes()
            .With("one", () =>
            {
                var scene = new Scene("one");
                var host = scene.Add("host");
                host.Collider = new BoxCollider();
                host.Attach(new LifecycleProbe(journal, "host"));
                scene.Add("timer").Attach(new LifecycleProbe(journal, "timer"));
                scene.Add("leaver").Attach(new LifecycleProbe(journal, "leaver"));
                return scene;
            })
            .With("two", () =>
            {
                var scene = new Scene("two");
                scene.Add("newcomer").Attach(new LifecycleProbe(journal, "newcomer"));
                return scene;
            });
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.LoadSceneNow("one");
        // The builder creates the probes during the load, so they are fetched from the running
        // scene rather than kept from the setup.
        var host = engine.Find("host")!.GetComponent<LifecycleProbe>()!;
        var timer = engine.Find("timer")!.GetComponent<LifecycleProbe>()!;
        var leaver = engine.Find("leaver")!.GetComponent<LifecycleProbe>()!;
        // The tween, the delayed step and the sequence below are all set before frame 1 with a
        // length of three frames, so all three fall due in frame 3 and their order can be
        // compared.
        engine.Tweens.startTween(Pulse(host.Object, 2f, 3 * Dt, LoopMode.None) with { completionStep = "Ping" });
        timer.Invoke("Ping", 3 * Dt);
        host.StartSequence(host.Sequence(3 * Dt));
        host.OnUpdated = p =>
        {
            if (p.Frame != 3) return;
            // The host updates before the leaver, so this request also cancels the leaver's own
            // update in frame 3; the expected lines hold only its Disable.
            leaver.Object.RemoveComponent(leaver);
            p.Engine.LoadScene("two");
        };

        engine.Frames(2);
        // Set after two frames, so the press lands in frame 3 with everything else.
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
        engine.Frames(2);

        // Leaver is disabled once, by its removal, and not again when the old scene goes. The new
        // scene awakes in frame 3 but has to wait for frame 4 to start, since the load comes after
        // that frame's updates.
        Assert.Equal(
            ["3 host.Down", "3 host.Update", "3 timer.Update", "3 host.Ping", "3 timer.Ping", "3 host.sequence resumed",
             "3 leaver.Disable", "3 host.Disable", "3 timer.Disable", "3 newcomer.Awake", "4 newcomer.Start", "4 newcomer.Update"],
            journal.Lines.Where(l => FrameOf(l) >= 3));
        Assert.Equal(0, engine.Faults);
    }

    /// <summary>
    /// Names the call during which the new component is added. The first two run before the update
    /// pass, so it can start in that same frame; the last two come too late and push its start to
    /// the next frame.
    /// </summary>
    public enum AddedIn { OtherStart, PointerPress, OtherUpdate, CompletionStep }

    // A component added at run time awakes at once and starts once, before its first frame, wherever it was added.
    [Theory]
    // The host is pressed in frame 2 and held: a component on it gets the pointer calls from its first frame on.
    [InlineData(AddedIn.OtherStart, new[] { "1 added.Awake", "1 added.Start", "1 added.Update", "2 added.Down", "2 added.Update", "3 added.Drag", "3 added.Update" })]
    [InlineData(AddedIn.PointerPress, new[] { "2 added.Awake", "2 added.Start", "2 added.Update", "3 added.Drag", "3 added.Update" })]
    [InlineData(AddedIn.OtherUpdate, new[] { "2 added.Awake", "3 added.Start", "3 added.Drag", "3 added.Update" })]
    [InlineData(AddedIn.CompletionStep, new[] { "2 added.Awake", "3 added.Start", "3 added.Drag", "3 added.Update" })]
    public void A_component_added_at_run_time_starts_once_before_its_first_frame(AddedIn where, string[] expected)
    {
        var journal = new Journal();
        var engine = Running(out var scene, "host");
        var host = scene.Find("host")!;
        host.Collider = new BoxCollider();
        var probe = host.Attach(new LifecycleProbe(journal, "host"));
        // Puts the new probe on the host's own object, so it shares the collider and can receive
        // the pointer calls.
        void Add(LifecycleProbe p) => p.Object.Attach(new LifecycleProbe(journal, "added"));
        switch (where)
        {
            case AddedIn.OtherStart: probe.OnStarted = Add; break;
            case AddedIn.PointerPress: probe.OnPressed = Add; break;
            // The frame check keeps the hook from adding another component in every later update.
            // Start and the press happen once here, so those hooks need no check.
            case AddedIn.OtherUpdate: probe.OnUpdated = p => { if (p.Frame == 2) Add(p); }; break;
            case AddedIn.CompletionStep:
                probe.OnPinged = Add;
                engine.Tweens.startTween(Pulse(host, 2f, 2 * Dt, LoopMode.None) with { completionStep = "Ping" });
                break;
        }

        engine.Frames(1);
        // The press falls in frame 2 and is held through frame 3. A component added during the
        // press misses Down itself and gets its first Drag in frame 3.
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
        engine.Frames(2);

        Assert.Equal(expected, journal.Lines.Where(l => l.Contains(" added.", StringComparison.Ordinal)));
        Assert.Equal(0, engine.Faults);
    }

    /// <summary>
    /// Tells who asks for the removal and in which call. Own means the victim itself; Later and
    /// Earlier give the other probe's place relative to the victim on the object, which is also the
    /// order of their calls.
    /// </summary>
    public enum RemovedBy { OwnUpdate, LaterUpdate, OwnDrag, EarlierDrag }

    // A removal asked for in frame 3 lets the running call finish, stops every later call at once (the tween's completion
    // step of that frame among them), and disables the component at the end of the frame.
    [Theory]
    [InlineData(RemovedBy.OwnUpdate, new[] { "3 victim.Drag", "3 victim.Update", "3 victim.carries on", "3 victim.Disable" })]
    [InlineData(RemovedBy.LaterUpdate, new[] { "3 victim.Drag", "3 victim.Update", "3 victim.Disable" })]
    [InlineData(RemovedBy.OwnDrag, new[] { "3 victim.Drag", "3 victim.carries on", "3 victim.Disable" })]
    [InlineData(RemovedBy.EarlierDrag, new[] { "3 victim.Disable" })]
    public void A_removal_takes_effect_at_the_end_of_the_frame(RemovedBy by, string[] victimFromFrame3)
    {
        var journal = new Journal();
        var engine = Running(out var scene, "holder");
        var holder = scene.Find("holder")!;
        holder.Collider = new BoxCollider();
        // The remover of the EarlierDrag case comes first on the object, so it drags before the victim.
        LifecycleProbe? first = by == RemovedBy.EarlierDrag ? holder.Attach(new LifecycleProbe(journal, "other")) : null;
        var victim = holder.Attach(new LifecycleProbe(journal, "victim"));
        // In the other three cases the second probe comes after the victim, so in LaterUpdate the
        // victim has already updated when the request is made.
        var other = first ?? holder.Attach(new LifecycleProbe(journal, "other"));
        engine.Tweens.startTween(Pulse(holder, 2f, 3 * Dt, LoopMode.None) with { completionStep = "Ping" });
        bool listedAfterRequest = false;
        LifecycleProbe? foundAfterRequest = null;
        void Remove(LifecycleProbe p)
        {
            if (p.Frame != 3) return;
            p.Object.RemoveComponent(victim);
            // Until the frame ends the component is still listed but already marked as removed.
            // GetComponent must skip it, so the line below is expected to find the other probe.
            listedAfterRequest = holder.Components.Contains(victim) && victim.IsRemoved;
            foundAfterRequest = holder.GetComponent<LifecycleProbe>();
            // Written under the label of the probe that asked, so it appears among the victim's
            // lines only when the victim removes itself.
            p.Journal.Add($"{p.Frame} {p.Label}.carries on");
        }
        switch (by)
        {
            case RemovedBy.OwnUpdate: victim.OnUpdated = Remove; break;
            case RemovedBy.LaterUpdate: other.OnUpdated = Remove; break;
            case RemovedBy.OwnDrag: victim.OnDragged = Remove; break;
            case RemovedBy.EarlierDrag: other.OnDragged = Remove; break;
        }

        engine.Frames(1);
        // Down falls in frame 2, Drag in frames 3 and 4, and the release set after frame 4 gives
        // Up in frame 5. The removal in frame 3 therefore happens in the middle of a drag.
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
        engine.Frames(3);
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: false);
        engine.Frames(2);

        var lines = journal.Lines.ToList();
        Assert.Equal(victimFromFrame3, lines.Where(l => l.Contains(" victim.", StringComparison.Ordinal) && FrameOf(l) >= 3));
        Assert.True(listedAfterRequest, "the component left the object before the end of the frame");
        Assert.Same(other, foundAfterRequest);
        // Both probes sit on the tween's target, so the step of frame 3 reaches the remaining one
        // while the victim's expected lines contain no Ping.
        Assert.Contains("3 other.Ping", lines);
        Assert.True(lines.IndexOf("3 other.Ping") < lines.IndexOf("3 victim.Disable"));
        // The object's pointer handling outlives the removal of one of its components: the probe
        // that stays still gets the release.
        Assert.Contains("5 other.Up", lines);
        Assert.DoesNotContain(victim, holder.Components);
        Assert.Equal(0, engine.Faults);
    }

    /// <summary>
    /// Needs a line that begins with a number and a space, as the probes write it: "3 victim.Drag"
    /// gives 3. Without a space the slice throws.
    /// </summary>
    private static int FrameOf(string line) => int.Parse(line[..line.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_component_removed_before_it_started_never_starts_nor_disables()
    {
        var journal = new Journal();
        var engine = Running(out var scene, "host");
        var host = scene.Find("host")!;
        var probe = host.Attach(new LifecycleProbe(journal, "host"));
        probe.OnUpdated = p =>
        {
            if (p.Frame != 1) return;
            var brief = p.Object.Attach(new LifecycleProbe(journal, "brief"));
            // Awake has already run inside Attach, but Start was still to come. Disable is the
            // counterpart of Start, so with no Start there must be no Disable either.
            p.Object.RemoveComponent(brief);
        };

        engine.Frames(3);
        Assert.Equal(["brief.Awake"], journal.Of("brief"));
        Assert.Single(host.Components);
    }

    [Fact]
    public void A_component_on_an_inactive_object_starts_when_the_object_becomes_active_and_only_once()
    {
        var journal = new Journal();
        var scene = new Scene("one");
        var parent = scene.Add("parent");
        var child = scene.Add("child", parent);
        child.Attach(new LifecycleProbe(journal, "child"));
        // Only the parent is switched off; the child must stay idle because activity depends on
        // its ancestors too.
        parent.Active = false;
        var engine = new Engine();
        engine.LoadSceneNow(scene);

        engine.Frames(2);
        parent.Active = true;
        engine.Frames(2);
        child.Active = false;
        engine.Frames(2);
        child.Active = true;
        engine.Frames(1);

        // Awake comes with the load even under an inactive parent, while Start waits for frame 3.
        // Switching the child off for frames 5 and 6 leaves no line, not even Disable, and frame 7
        // resumes with Update and no second Start.
        Assert.Equal(["0 child.Awake", "3 child.Start", "3 child.Update", "4 child.Update", "7 child.Update"], journal.Lines);
    }

    // A type that needs a box collider brings one fitted to the sprite when its object has none, and keeps an existing one.
    [Theory]
    [InlineData(false, false, 1f, 1f, 0f, 0f)]
    [InlineData(true, false, 2f, 1f, 1f, 0.5f)]
    [InlineData(true, true, 0.5f, 0.5f, 0f, 0f)]
    public void A_type_that_needs_a_collider_brings_one(bool sprite, bool collider, float width, float height, float offsetX, float offsetY)
    {
        var engine = Running(out var scene, "part");
        var part = scene.Find("part")!;
        // With the pivot at a corner, a 2 by 1 sprite has its middle at (1, 0.5), which is the
        // offset expected of the fitted box. Without a sprite the box is 1 by 1 with no offset.
        if (sprite) part.Sprite = new Sprite { NaturalSize = new Vector2(2, 1), Pivot = Vector2.Zero };
        var existing = collider ? part.Collider = new BoxCollider { Size = new Vector2(0.5f, 0.5f) } : null;

        part.AddComponent<NeedsColliderProbe>();
        // The second component finds a collider in place, brought by the first or set by the test,
        // and must leave its size and offset alone.
        part.AddComponent<NeedsColliderProbe>();

        var box = Assert.IsType<BoxCollider>(part.Collider);
        if (existing is not null) Assert.Same(existing, box);
        Assert.Equal(new Vector2(width, height), box.Size);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        engine.Frames(1);
        Assert.Equal(0, engine.Faults);
    }
}

/// <summary>
/// The attribute is all that matters: adding this type makes the engine supply the box. With no
/// operations of its own, it also serves as a component that a named step has to pass over.
/// </summary>
[RequiresCollider]
public class NeedsColliderProbe : Component;
