/*
 * Checks that a 1 s tween takes sixty engine frames whichever callback requests it, and that a
 * move and a path tween can run on one object together. In the theory a Mover calls Go from the
 * origin under test, directly or through Lead or a delayed Invoke. Go notes the frame and starts
 * the move, and the tween calls Done by name at its end to note the second frame. The test drives
 * frames and pointer, then compares the two numbers.
 */
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>A step does not know how it was started, so its tween must last the same whoever started it.</summary>
public class TweenTimingTests
{
    public enum Origin { BetweenFrames, SceneStart, EveryFrame, Press, Drag, Release, Button, CompletionStep, DelayedStep }

    /// <summary>Starts a 1 s move of its own object from the origin under test, and notes the frame of the request and of the completion step.</summary>
    public sealed class Mover : Component
    {
        public Origin From;
        /// <summary>
        /// -1 stands for not yet. A move requested in frame 3 that never finished would give -1 - 3
        /// = -4, which cannot pass for 60.
        /// </summary>
        public long RequestedIn = -1, DoneIn = -1;
        private bool _updated;

        public void Go()
        {
            RequestedIn = Engine.Time.Frame;
            Engine.Tweens.startTween(MoveTo(Object, new Vector3(3, 0, 0), 1f) with { completionStep = nameof(Done) });
        }

        public void Done() => DoneIn = Engine.Time.Frame;

        /// <summary>A short tween whose completion step starts the move.</summary>
        public void Lead() => Engine.Tweens.startTween(Pulse(Object, 1.2f, 0.1f, LoopMode.None) with { completionStep = nameof(Go) });

        protected internal override void Start()
        {
            if (From == Origin.SceneStart) Go();
        }

        protected internal override void Update()
        {
            if (From == Origin.EveryFrame && !_updated && Engine.Time.Frame == 5) { _updated = true; Go(); }
        }

        protected internal override void OnPointerDown() { if (From == Origin.Press) Go(); }
        /// <summary>
        /// The pointer stays down for two frames, so a drag may be reported more than once. A
        /// second Go would overwrite RequestedIn and start the move anew, so only the first one
        /// counts.
        /// </summary>
        protected internal override void OnDrag() { if (From == Origin.Drag && RequestedIn < 0) Go(); }
        protected internal override void OnPointerUp() { if (From == Origin.Release) Go(); }
    }

    [Theory]
    [InlineData(Origin.BetweenFrames)]
    [InlineData(Origin.SceneStart)]
    [InlineData(Origin.EveryFrame)]
    [InlineData(Origin.Press)]
    [InlineData(Origin.Drag)]
    [InlineData(Origin.Release)]
    [InlineData(Origin.Button)]
    [InlineData(Origin.CompletionStep)]
    [InlineData(Origin.DelayedStep)]
    public void A_one_second_leg_lasts_sixty_frames_whoever_requested_it(Origin origin)
    {
        var engine = Running(out var scene, "thing");
        var thing = scene.Find("thing")!;
        thing.Collider = new BoxCollider();
        // Only the Button case names Go here, so the press, drag and release cases request the
        // move through their own callback alone.
        thing.Button = new Button { OnClick = origin == Origin.Button ? nameof(Mover.Go) : "" };
        var mover = thing.Attach(new Mover { From = origin });
        var on = engine.WorldToScreen(Vector3.Zero);
        switch (origin)
        {
            case Origin.BetweenFrames: engine.Frames(3); mover.Go(); break;
            case Origin.CompletionStep: engine.Frames(3); mover.Lead(); break;
            case Origin.DelayedStep: engine.Frames(3); mover.Invoke(nameof(Mover.Go), 0.5f); break;
            case Origin.Press or Origin.Drag or Origin.Release or Origin.Button:
                engine.Frames(3);
                engine.Input.SetPointer(on, down: true);
                engine.Frames(2);
                engine.Input.SetPointer(on, down: false);
                break;
        }
        // The delayed case waits longest: 3 frames, then 0.5 s or about 30, then 60 for the move,
        // so 200 frames cover it with room to spare.
        engine.Frames(200);

        Assert.True(mover.RequestedIn > 0, "the move was never requested");
        Assert.Equal(60, mover.DoneIn - mover.RequestedIn);
        Assert.Equal(new Vector3(3, 0, 0), thing.Position);
    }

    // The four kinds are distinct: a path tween on a moving object leaves the move and its completion step alone.
    [Fact]
    public void A_path_tween_does_not_remove_a_running_move()
    {
        var scene = new Scene("paths");
        var nozzle = scene.Add("nozzle");
        scene.AddPath("path1", [new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0)]);
        var engine = new Engine();
        engine.LoadSceneNow(scene);
        var steps = nozzle.AddComponent<StepProbe>();

        engine.Tweens.startTween(MoveTo(nozzle, new Vector3(5, 0, 0), 0.5f) with { completionStep = "Done" });
        engine.Tweens.startTween(new TweenRequest
        {
            target = nozzle, kind = TweenKind.MoveAlongPath, path = "path1", duration = 1f, ease = EaseCurve.linear, completionStep = "Again",
        });
        engine.Frames(60);

        // At 60 frames a second, 0.5 s ends in frame 30 and 1 s in frame 60. Had the path tween
        // replaced the move, the first entry would be missing.
        Assert.Equal(["Done@30", "Again@60"], steps.Calls.Select(c => $"{c.Step}@{c.Frame}"));
    }
}
