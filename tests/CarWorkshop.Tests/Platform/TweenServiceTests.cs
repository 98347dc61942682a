using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>The tween service's rules as the step chains and the looping effects rely on them, frame by frame at 60 fps.</summary>
public class TweenServiceTests
{
    private static (Engine Engine, SceneObject Target, StepProbe Steps) OneObject(string name = "part")
    {
        var engine = Running(out var scene, name);
        var target = scene.Find(name)!;
        return (engine, target, target.AddComponent<StepProbe>());
    }

    // A leg lasts its duration in game time: at 60 fps a leg of d seconds ends in frame d * 60, not one frame later.
    [Theory]
    [InlineData(0.2f, 12)]
    [InlineData(0.3f, 18)]
    [InlineData(0.4f, 24)]
    [InlineData(0.5f, 30)]
    [InlineData(0.8f, 48)]
    [InlineData(1f, 60)]
    [InlineData(2.2f, 132)]
    [InlineData(5f, 300)]
    public void A_leg_ends_in_the_frame_its_duration_is_reached(float seconds, int frames)
    {
        var (engine, part, steps) = OneObject();
        engine.Tweens.startTween(MoveTo(part, new Vector3(4, 2, 0), seconds) with { completionStep = "Done" });

        engine.Frames(frames - 1);
        Assert.NotEqual(new Vector3(4, 2, 0), part.Position);
        Assert.Empty(steps.Calls);

        engine.Frames(1);
        Assert.Equal(new Vector3(4, 2, 0), part.Position);
        Assert.Equal(frames, Assert.Single(steps.Calls).Frame);
    }

    public enum Kind { MoveWorld, MoveLocal, Scale, Rotate }

    // A single leg ends with the object exactly on the target; only then does the completion step run, once.
    [Theory]
    [InlineData(Kind.MoveWorld)]
    [InlineData(Kind.MoveLocal)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Rotate)]
    public void A_single_leg_ends_on_the_exact_target_and_then_reports_once(Kind kind)
    {
        var (engine, part, steps) = OneObject();
        var parent = engine.Scene.Add("parent");
        parent.LocalPosition = new Vector3(1.5f, -0.25f, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        part.SetParent(parent);
        var request = new TweenRequest { target = part, x = 0.3f, y = 0.7f, duration = 0.5f, ease = EaseCurve.easeOutElastic, completionStep = "Done" };
        request.kind = kind switch { Kind.Scale => TweenKind.Scale, Kind.Rotate => TweenKind.Rotate, _ => TweenKind.Move };
        request.local = kind == Kind.MoveLocal;
        Vector3 Value() => kind switch
        {
            Kind.MoveWorld => part.Position,
            Kind.MoveLocal => part.LocalPosition,
            Kind.Scale => part.LocalScale,
            _ => part.LocalAngles,
        };
        var z = Value().Z;
        engine.Tweens.startTween(request);

        engine.Frames(30);
        var call = Assert.Single(steps.Calls);
        var seen = kind switch
        {
            Kind.MoveWorld => call.Position,
            Kind.MoveLocal => part.Parent!.InverseTransformPoint(call.Position),
            Kind.Scale => call.Scale,
            _ => call.Angles,
        };
        Near(new Vector3(0.3f, 0.7f, z), seen, 1e-5f);

        engine.Frames(30);
        Assert.Single(steps.Calls);
        // A world move under a scaled parent goes through the parent's inverse transform: exact up to float rounding.
        Near(new Vector3(0.3f, 0.7f, z), Value(), kind == Kind.MoveWorld ? 1e-6f : 0f);
        Assert.Equal(0, engine.Tweens.Count);
    }

    // Defaults: 1 s, easeOutExpo, scene coordinates; an axis left out keeps its value.
    [Fact]
    public void A_request_with_only_x_and_y_runs_one_second_easing_out_in_scene_coordinates()
    {
        var (engine, part, steps) = OneObject();
        var parent = engine.Scene.Add("parent");
        parent.LocalPosition = new Vector3(5, 0, 0);
        part.SetParent(parent);
        part.LocalPosition = new Vector3(0, 0, 3);
        engine.Tweens.startTween(new TweenRequest { target = part, kind = TweenKind.Move, x = 15, y = 10, completionStep = "Done" });

        engine.Frames(30);
        // easeOutExpo at half the leg: 1 - 2^-5 of the way.
        Near(new Vector3(5 + 10 * 0.96875f, 10 * 0.96875f, 3), part.Position, 1e-3f);
        engine.Frames(30);
        Assert.Equal(60, Assert.Single(steps.Calls).Frame);
        Assert.Equal(new Vector3(15, 10, 3), part.Position);
        Assert.Equal(new Vector3(10, 10, 3), part.LocalPosition);
    }

    [Theory]
    [InlineData(TweenKind.Scale)]
    [InlineData(TweenKind.Rotate)]
    public void Axes_left_out_keep_their_value(TweenKind kind)
    {
        var (engine, part, _) = OneObject();
        part.LocalScale = new Vector3(1, 1, 0.5f);
        part.LocalAngles = new Vector3(10, 20, 30);
        var request = new TweenRequest { target = part, kind = kind, duration = 0.25f, ease = EaseCurve.linear };
        if (kind == TweenKind.Scale) { request.x = 2; request.y = 3; }
        else request.z = 90;
        engine.Tweens.startTween(request);

        engine.Frames(20);
        Assert.Equal(kind == TweenKind.Scale ? new Vector3(2, 3, 0.5f) : new Vector3(1, 1, 0.5f), part.LocalScale);
        Assert.Equal(kind == TweenKind.Rotate ? new Vector3(10, 20, 90) : new Vector3(10, 20, 30), part.LocalAngles);
    }

    // A delayed leg starts from where the object stands when the delay is over, not where it stood at the request.
    [Fact]
    public void A_leg_starts_from_the_value_at_its_beginning()
    {
        var (engine, part, steps) = OneObject();
        engine.Tweens.startTween(MoveTo(part, new Vector3(10, 0, 0), 0.5f) with { delay = 0.5f, completionStep = "Done" });

        engine.Frames(20);
        Assert.Equal(Vector3.Zero, part.Position);
        part.Position = new Vector3(4, 0, 0);
        engine.Frames(10 + 15);
        Near(new Vector3(7, 0, 0), part.Position);
        engine.Frames(15);
        Assert.Equal(60, Assert.Single(steps.Calls).Frame);
    }

    // With a speed, a leg lasts the straight-line distance over all three components divided by the speed.
    [Theory]
    [InlineData("move 3-4-5 at 5/s", TweenKind.Move, 0f, 3f, 4f, 0f, 5f, 60)]
    [InlineData("move with depth", TweenKind.Move, 0f, 2f, 3f, 6f, 14f, 30)]
    [InlineData("scale to 0.98 at 0.1/s", TweenKind.Scale, 1f, 0.98f, 1f, 1f, 0.1f, 12)]
    [InlineData("rock 5 to -5 degrees at 45/s", TweenKind.Rotate, 5f, 0f, 0f, -5f, 45f, 14)]
    [InlineData("rotate -1080 folds to -720 at 45/s", TweenKind.Rotate, 0f, 0f, 0f, -1080f, 45f, 960)]
    public void A_speed_sets_the_leg_from_the_distance(string name, TweenKind kind, float start, float x, float y, float z, float speed, int frames)
    {
        var (engine, part, steps) = OneObject(name);
        if (kind == TweenKind.Scale) part.LocalScale = new Vector3(start, 1, 1);
        if (kind == TweenKind.Rotate) part.LocalAngles = new Vector3(0, 0, start);
        var request = new TweenRequest { target = part, kind = kind, speed = speed, duration = 100f, ease = EaseCurve.linear, completionStep = "Done" };
        if (kind == TweenKind.Rotate) request.z = z;
        else if (kind == TweenKind.Scale) { request.x = x; request.y = y; }
        else request.position = new Vector3(x, y, z);
        engine.Tweens.startTween(request);

        engine.Frames(frames - 1);
        Assert.Empty(steps.Calls);
        engine.Frames(1);
        Assert.Equal(frames, Assert.Single(steps.Calls).Frame);
    }

    // Along a path the distance is the path's length; on a straight path the object keeps an even pace.
    [Fact]
    public void A_path_at_a_speed_lasts_its_length_over_the_speed()
    {
        var (engine, nozzle, steps) = OneObject("glue");
        engine.Scene.AddPath("straight", [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        engine.Tweens.startTween(new TweenRequest
        {
            target = nozzle, kind = TweenKind.MoveAlongPath, path = "straight", speed = 1.5f, ease = EaseCurve.linear, completionStep = "Done",
        });

        engine.Frames(60);
        Near(new Vector3(1.5f, 0, 0), nozzle.Position, 2e-3f);
        engine.Frames(59);
        Assert.Empty(steps.Calls);
        engine.Frames(1);
        Assert.Equal(120, Assert.Single(steps.Calls).Frame);
        Assert.Equal(new Vector3(3, 0, 0), nozzle.Position);
    }

    // A path tween passes every point in order, as one curve, and ends exactly on the last point.
    [Fact]
    public void A_path_passes_its_points_in_order_and_ends_on_the_last()
    {
        var (engine, nozzle, steps) = OneObject("glue");
        Vector3[] points = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(3, 1, 0)];
        engine.Scene.AddPath("zigzag", points);
        engine.Tweens.startTween(new TweenRequest
        {
            target = nozzle, kind = TweenKind.MoveAlongPath, path = "zigzag", duration = 2f, ease = EaseCurve.linear, completionStep = "Done",
        });

        var closestFrame = new int[points.Length];
        var closest = new float[points.Length];
        Array.Fill(closest, float.MaxValue);
        var previous = nozzle.Position;
        float longestStep = 0;
        for (int frame = 1; frame <= 120; frame++)
        {
            engine.Step(Dt);
            longestStep = MathF.Max(longestStep, Vector3.Distance(previous, nozzle.Position));
            previous = nozzle.Position;
            for (int i = 0; i < points.Length; i++)
            {
                float d = Vector3.Distance(points[i], nozzle.Position);
                if (d < closest[i]) { closest[i] = d; closestFrame[i] = frame; }
            }
        }

        for (int i = 1; i < points.Length; i++)
        {
            Assert.True(closest[i] < 0.05f, $"point {i} missed by {closest[i]}");
            Assert.True(closestFrame[i] > closestFrame[i - 1], "points passed out of order");
        }
        Assert.True(longestStep < 0.1f, $"the curve jumps by {longestStep} in one frame");
        Assert.Equal(new Vector3(3, 1, 0), nozzle.Position);
        Assert.Equal(120, Assert.Single(steps.Calls).Frame);
    }

    [Fact]
    public void A_path_the_scene_lacks_starts_nothing()
    {
        var (engine, nozzle, steps) = OneObject("glue");
        nozzle.Position = new Vector3(1, 2, 0);
        engine.Tweens.startTween(new TweenRequest { target = nozzle, kind = TweenKind.MoveAlongPath, path = "path5", duration = 0.1f, completionStep = "Done" });

        engine.Frames(30);
        Assert.Equal(0, engine.Tweens.Count);
        Assert.Empty(steps.Calls);
        Assert.Equal(new Vector3(1, 2, 0), nozzle.Position);
    }

    // Loop modes: None ends, Loop jumps back to the start after reporting the end, PingPong turns; loops report every leg.
    [Theory]
    [InlineData(LoopMode.None, new[] { 1.5f, 2f, 2f, 2f, 2f }, new[] { 2f })]
    [InlineData(LoopMode.Loop, new[] { 1.5f, 1f, 1.5f, 1f, 1.5f }, new[] { 2f, 2f })]
    [InlineData(LoopMode.PingPong, new[] { 1.5f, 2f, 1.5f, 1f, 1.5f }, new[] { 2f, 1f })]
    public void Loop_modes_shape_the_legs(LoopMode loop, float[] everyQuarterSecond, float[] seenByCompletions)
    {
        var (engine, part, steps) = OneObject();
        engine.Tweens.startTween(Pulse(part, 2f, 0.5f, loop) with { completionStep = "Done" });

        var values = new float[everyQuarterSecond.Length];
        for (int i = 0; i < values.Length; i++)
        {
            engine.Frames(15);
            values[i] = part.LocalScale.X;
        }

        for (int i = 0; i < values.Length; i++) Near(everyQuarterSecond[i], values[i], 1e-5f);
        Assert.Equal(seenByCompletions, steps.Calls.Select(c => c.Scale.X));
        Assert.Equal(loop == LoopMode.None ? new[] { 30L } : new[] { 30L, 60L }, steps.Calls.Select(c => c.Frame));
    }

    // A rotation's aim is folded by at most one turn towards the current angle, taken from 0 to 360.
    [Theory]
    [InlineData(0f, -5f, -5f)]
    [InlineData(5f, -5f, -5f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, -180f)]
    [InlineData(0f, 200f, -160f)]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(-30f, 0f, 360f)]
    [InlineData(720f, 90f, 90f)]
    [InlineData(0f, -1080f, -720f)]
    [InlineData(5f, -15000f, -14640f)]
    public void A_rotation_aims_at_the_requested_angle_folded_by_one_turn(float from, float requested, float reached)
    {
        var (engine, part, _) = OneObject();
        part.LocalAngles = new Vector3(0, 0, from);
        engine.Tweens.startTween(new TweenRequest { target = part, kind = TweenKind.Rotate, z = requested, duration = 0.1f, ease = EaseCurve.linear });

        engine.Frames(6);
        Assert.Equal(reached, part.LocalAngles.Z);
    }

    // The turning decoration: after a 5 degree pre-turn, -15000 degrees at 20 degrees per second stops after 732.25 s at 120 degrees.
    [Fact]
    public void A_long_rotation_at_a_speed_stops_on_its_folded_aim()
    {
        var (engine, part, steps) = OneObject("wheel");
        part.Rotate(5);
        engine.Tweens.startTween(new TweenRequest { target = part, kind = TweenKind.Rotate, z = -15000, speed = 20, ease = EaseCurve.linear, completionStep = "Done" });

        engine.Frames(43_900);
        Assert.True(part.LocalAngles.Z > -14640f);
        Assert.Empty(steps.Calls);
        engine.Frames(100);
        Assert.Equal(-14640f, part.LocalAngles.Z);
        Assert.Equal(120f, TweenService.Wrap360(part.LocalAngles.Z));
        Assert.Single(steps.Calls);
    }

    public enum Second { SameKindOther, Identical, OnlyCompletionDiffers, OtherKind, OtherObject }

    // A new tween of the same kind replaces the running one, unless the two requests are identical.
    // The first tween scales "part" to 2 over frames 1 to 60; the second request comes after frame 30.
    [Theory]
    [InlineData(Second.SameKindOther, 1.8f, new[] { "Again@60" }, new string[0])]
    [InlineData(Second.Identical, 2f, new[] { "Done@60" }, new string[0])]
    [InlineData(Second.OnlyCompletionDiffers, 2f, new[] { "Again@90" }, new string[0])]
    [InlineData(Second.OtherKind, 2f, new[] { "Done@60", "Again@60" }, new string[0])]
    [InlineData(Second.OtherObject, 2f, new[] { "Done@60" }, new[] { "Done@90" })]
    public void A_second_tween_replaces_the_first_or_is_dropped(Second second, float scaleAtFrame90, string[] partReports, string[] otherReports)
    {
        var engine = Running(out var scene, "part", "other");
        var part = scene.Find("part")!;
        var other = scene.Find("other")!;
        var partSteps = part.AddComponent<StepProbe>();
        var otherSteps = other.AddComponent<StepProbe>();
        var first = Pulse(part, 2f, 1f, LoopMode.None) with { completionStep = "Done" };
        engine.Tweens.startTween(first);
        engine.Frames(30);

        engine.Tweens.startTween(second switch
        {
            Second.SameKindOther => Pulse(part, 1.8f, 0.5f, LoopMode.None) with { completionStep = "Again" },
            Second.Identical => first,
            Second.OnlyCompletionDiffers => first with { completionStep = "Again" },
            Second.OtherKind => MoveTo(part, new Vector3(1, 0, 0), 0.5f) with { completionStep = "Again" },
            _ => first with { target = other },
        });
        Near(1.5f, part.LocalScale.X, 1e-5f);
        engine.Frames(60);

        Assert.Equal(scaleAtFrame90, part.LocalScale.X);
        Assert.Equal(partReports, partSteps.Calls.Select(c => $"{c.Step}@{c.Frame}"));
        Assert.Equal(otherReports, otherSteps.Calls.Select(c => $"{c.Step}@{c.Frame}"));
    }

    // The tween that just ended no longer counts as running, so its completion step may restart it as it was.
    [Fact]
    public void A_completion_step_can_restart_the_tween_that_just_ended()
    {
        var (engine, part, steps) = OneObject();
        var request = MoveTo(part, new Vector3(1, 0, 0), 0.25f) with { completionStep = "Again" };
        steps.AgainDoes = s =>
        {
            s.Object.Position = Vector3.Zero;
            s.Engine.Tweens.startTween(request);
        };
        engine.Tweens.startTween(request);

        engine.Frames(60);
        Assert.Equal([15L, 30L, 45L, 60L], steps.Calls.Select(c => c.Frame));
    }

    // The jelly pattern: a looping tween whose first leg's completion starts a different request, which replaces it for good;
    // re-issuing the running request from a completion is dropped, so the running loop goes on undisturbed.
    [Theory]
    [InlineData(false, new[] { 0.95f, 0.9f, 0.95f, 1f })]
    [InlineData(true, new[] { 0.95f, 0.9f, 0.9f + 0.025f, 0.95f })]
    public void A_completion_step_of_a_loop_that_starts_another_request(bool secondDiffers, float[] everyFifteenFrames)
    {
        var (engine, part, steps) = OneObject("jelly");
        var firstRequest = Pulse(part, 0.9f, 0.5f) with { completionStep = "Again" };
        var secondRequest = secondDiffers ? Pulse(part, 1f, 1f) with { y = 0.9f } : firstRequest;
        steps.AgainDoes = s => s.Engine.Tweens.startTween(secondRequest);
        engine.Tweens.startTween(firstRequest);

        var seen = new float[everyFifteenFrames.Length];
        for (int i = 0; i < seen.Length; i++)
        {
            engine.Frames(15);
            seen[i] = part.LocalScale.X;
        }

        for (int i = 0; i < seen.Length; i++) Near(everyFifteenFrames[i], seen[i], 1e-5f);
        // The replacing request has no completion of its own: the loop reports once; the undisturbed loop reports every leg.
        Assert.Equal(secondDiffers ? 1 : 2, steps.Count("Again"));
    }

    // With the hint pulse: pause holds every tween of that object only; resume goes on in the same direction;
    // stop ends them all without a report and leaves the values where they are.
    [Theory]
    [InlineData(17, 1.0708333f, 1.075f)]
    [InlineData(31, 1.0708333f, 1.0666667f)]
    public void Pause_and_resume_mid_leg_go_on_from_the_same_value_in_the_same_direction(int pauseAt, float held, float nextFrame)
    {
        var engine = Running(out var scene, "part", "neighbour");
        var part = scene.Find("part")!;
        var neighbour = scene.Find("neighbour")!;
        engine.Tweens.startTween(Pulse(part, 1.1f, 0.4f));
        engine.Tweens.startTween(MoveTo(part, new Vector3(0, 10, 0), 10f));
        engine.Tweens.startTween(Pulse(neighbour, 1.1f, 0.4f));
        engine.Frames(pauseAt);

        engine.Tweens.pauseTweens(part);
        var position = part.Position;
        engine.Frames(30);
        Near(held, part.LocalScale.X, 1e-5f);
        Assert.Equal(position, part.Position);
        Assert.True(engine.Tweens.IsPaused(part));
        int phase = (pauseAt + 30) % 48;
        Near(1f + 0.1f * (phase <= 24 ? phase : 48 - phase) / 24f, neighbour.LocalScale.X, 1e-5f);

        engine.Tweens.resumeTweens(part);
        engine.Frames(1);
        Near(nextFrame, part.LocalScale.X, 1e-5f);
        Assert.True(part.Position.Y > position.Y);
    }

    // A completion step that starts a pulse and pauses it at once (a drag picked up in that frame) sees it paused,
    // and the pulse stays held once the frame's new tweens join the running ones.
    [Fact]
    public void A_tween_started_and_paused_within_one_update_reports_paused()
    {
        var (engine, part, steps) = OneObject();
        bool pausedInStep = false;
        steps.AgainDoes = p =>
        {
            p.Engine.Tweens.startTween(Pulse(p.Object, 1.2f, 0.4f));
            p.Engine.Tweens.pauseTweens(p.Object);
            pausedInStep = p.Engine.Tweens.IsPaused(p.Object);
        };
        engine.Tweens.startTween(MoveTo(part, new Vector3(1, 0, 0), 0.1f) with { completionStep = "Again" });

        engine.Frames(6);
        Assert.Equal(1, steps.Count("Again"));
        Assert.True(pausedInStep);
        engine.Frames(10);
        Assert.True(engine.Tweens.IsPaused(part));
        Assert.Equal(1f, part.LocalScale.X);
    }

    [Fact]
    public void Stop_keeps_the_values_reports_nothing_and_a_new_pulse_starts_from_there()
    {
        var engine = Running(out var scene, "welder", "neighbour");
        var welder = scene.Find("welder")!;
        var neighbour = scene.Find("neighbour")!;
        var steps = welder.AddComponent<StepProbe>();
        engine.Tweens.startTween(Pulse(welder, 1.2f, 0.4f) with { completionStep = "Done" });
        engine.Tweens.startTween(MoveTo(welder, new Vector3(2, 0, 0), 1f) with { completionStep = "Done" });
        engine.Tweens.startTween(new TweenRequest { target = welder, kind = TweenKind.Rotate, z = 90, duration = 1f, ease = EaseCurve.linear, completionStep = "Done" });
        engine.Tweens.startTween(Pulse(neighbour, 1.2f, 0.4f));
        engine.Frames(12);

        engine.Tweens.stopTweens(welder);
        var scale = welder.LocalScale;
        engine.Frames(60);
        Near(new Vector3(1.1f, 1.1f, 1f), scale, 1e-5f);
        Assert.Equal(scale, welder.LocalScale);
        Near(new Vector3(0.4f, 0, 0), welder.Position);
        Near(18f, welder.LocalAngles.Z);
        Assert.Empty(steps.Calls);
        Assert.False(engine.Tweens.IsTweening(welder, TweenKind.Scale));
        Assert.True(engine.Tweens.IsTweening(neighbour, TweenKind.Scale));

        engine.Tweens.startTween(Pulse(welder, 1.2f, 0.4f));
        engine.Frames(24);
        Near(1.2f, welder.LocalScale.X);
        engine.Frames(24);
        Near(1.1f, welder.LocalScale.X);
    }

    // A placed part's pulse stays paused; if its object leaves the game, the paused tween goes with it at once.
    [Fact]
    public void A_paused_tween_ends_when_its_object_is_destroyed()
    {
        var engine = Running(out var scene, "part");
        var part = scene.Find("part")!;
        engine.Tweens.startTween(Pulse(part, 1.1f, 0.4f));
        engine.Frames(3);
        engine.Tweens.pauseTweens(part);

        engine.Destroy(part);
        engine.Frames(2);
        Assert.Equal(0, engine.Tweens.Count);
    }

    // The curves the game names keep their standard values, and no curve jumps inside a leg.
    [Theory]
    [InlineData(EaseCurve.linear, 0.5f)]
    [InlineData(EaseCurve.easeOutExpo, 0.96875f)]
    [InlineData(EaseCurve.easeOutSine, 0.70710677f)]
    [InlineData(EaseCurve.easeOutBounce, 0.765625f)]
    [InlineData(EaseCurve.easeOutElastic, 1.015625f)]
    public void Named_curves_have_their_standard_midpoint(EaseCurve curve, float atHalf) => Near(atHalf, Ease.Apply(curve, 0.5f), 1e-5f);

    // Apply clamps t outside the leg, so its values at exactly 0 and 1 prove nothing about a curve: the curve's own formula must
    // come to 0 and 1 as t nears the ends, or a leg would end (or begin) with a jump.
    [Fact]
    public void Every_curve_comes_to_0_and_1_at_its_ends_by_itself_and_never_jumps()
    {
        foreach (var curve in Enum.GetValues<EaseCurve>())
        {
            float start = Ease.Apply(curve, 1e-7f), end = Ease.Apply(curve, 1f - 1e-7f);
            Assert.True(MathF.Abs(start) < 2e-3f && MathF.Abs(end - 1f) < 2e-3f, $"{curve} nears {start} and {end} at its ends, not 0 and 1");
            float previous = start;
            for (int i = 1; i < 1000; i++)
            {
                float v = Ease.Apply(curve, i / 1000f);
                Assert.True(float.IsFinite(v) && MathF.Abs(v - previous) < 0.05f, $"{curve} jumps from {previous} to {v} at t = {i / 1000f}");
                previous = v;
            }
        }
    }
}
