using System.Globalization;
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The looping tween effects as the player sees them, frame by frame at 60 fps.</summary>
[Collection(GameStateCollection.Name)]
public sealed class TweenEffectTests
{
    private static GameRun With(string effect, float angle = 0f, float x = 1.5f, float y = 0.5f) =>
        Fixture(Sprite("thing", x, y, "Art/arrow.svg",
            more: string.Create(CultureInfo.InvariantCulture, $$""" "angle": {{angle}}, "components": [{ "type": "{{effect}}" }] """)));

    /// <summary>The far end of each move effect's bob, from a start at (1.5, 0.5, 0).</summary>
    [Theory]
    [InlineData("DownArrowEffect", 1.5f, 0.3f, -1f)]
    [InlineData("LeftArrowEffect", 1.7f, 0.5f, 0f)]
    [InlineData("rightarrow", 1.3f, 0.5f, 0f)]
    [InlineData("arrowneweffect", 1.3f, 0.3f, 0f)]
    public void A_move_effect_bobs_between_its_start_and_its_far_end_and_nowhere_else(string effect, float farX, float farY, float farZ)
    {
        var run = With(effect);
        var thing = run["thing"];
        var start = new Vector3(1.5f, 0.5f, 0f);
        var far = new Vector3(farX, farY, farZ);
        float nearest = float.MaxValue, farthest = 0f;

        for (int frame = 0; frame < 150; frame++)
        {
            run.Frames(1);
            var p = thing.Position;
            // On the segment: as far along in every axis.
            float along = Vector3.Distance(start, p) / Vector3.Distance(start, far);
            Near(Vector3.Lerp(start, far, along), p, 1e-5f);
            Assert.InRange(along, 0f, 1f + 1e-5f);
            nearest = MathF.Min(nearest, along);
            farthest = MathF.Max(farthest, along);
        }
        Near(0f, nearest, 1e-5f);
        Near(1f, farthest, 1e-5f);
    }

    [Fact]
    public void Rotation_turns_down_for_a_little_over_twelve_minutes_and_stops_showing_120_degrees()
    {
        var run = With("Rotation");
        var thing = run["thing"];

        run.Until(12 * 60);
        float late = thing.LocalAngles.Z;
        Assert.True(late < -14000f, $"angle {late}");
        run.Frames(1);
        Assert.True(thing.LocalAngles.Z < late);

        run.Until(12 * 60 + 15);
        float end = thing.LocalAngles.Z;
        Near(120f, Shown(end), 1e-3f);
        run.Seconds(5f);
        Assert.Equal(end, thing.LocalAngles.Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(200f)]
    public void LoopRotate_turns_down_and_jumps_back_to_its_start_angle_at_the_end_of_every_leg(float startAngle)
    {
        var run = With("LoopRotate", angle: startAngle);
        var thing = run["thing"];
        float previous = startAngle;
        int jumps = 0;

        for (int frame = 0; frame < 60 * 40; frame++)
        {
            run.Frames(1);
            float now = thing.LocalAngles.Z;
            if (now > previous)
            {
                jumps++;
                Assert.Equal(startAngle, now);
            }
            else
            {
                // Falling at 45 degrees a second from the frame after the effect started; the frame after a jump also makes up
                // the time the jump frame carried over.
                if (frame == 0) Assert.Equal(startAngle, now);
                else Assert.InRange(previous - now, 0.74f, jumps > 0 ? 1.51f : 0.76f);
            }
            previous = now;
        }
        // Legs of (start + 720) / 45 seconds: two full turns from 0, more from further round.
        Assert.Equal((int)(40f / ((startAngle + 720f) / 45f)), jumps);
    }

    [Fact]
    public void ButtonEffect_rocks_between_plus_and_minus_five_degrees()
    {
        var run = With("ButtonEffect");
        var thing = run["thing"];
        float low = float.MaxValue, high = float.MinValue;

        for (int frame = 0; frame < 120; frame++)
        {
            run.Frames(1);
            float a = thing.LocalAngles.Z;
            Assert.InRange(a, -5f, 5f);
            low = MathF.Min(low, a);
            high = MathF.Max(high, a);
        }
        Assert.Equal(-5f, low);
        Assert.Equal(5f, high);
    }

    // The first leg squeezes once, then the second request takes over for good: its wobble between the two shapes never calls back.
    [Theory]
    [InlineData("jellyeffect", 0.3f, 0.9f, 1f, 1f, 0.9f)]
    [InlineData("scale2", 0.8f, 0.85f, 1f, 1f, 0.85f)]
    public void The_squash_effects_change_over_once_at_the_end_of_their_first_leg(string effect, float firstLeg, float x1, float y1, float x2, float y2)
    {
        var run = With(effect);
        var thing = run["thing"];
        var calls = thing.AddComponent<CompletionCounter>();
        var first = new Vector3(x1, y1, 1f);
        var second = new Vector3(x2, y2, 1f);
        int firstShapes = 0, secondShapes = 0;

        run.Seconds(firstLeg - 0.05f);
        Assert.Equal(0, calls.Calls);
        run.Seconds(0.1f);
        Assert.Equal(1, calls.Calls);

        for (int frame = 0; frame < 60 * 5; frame++)
        {
            run.Frames(1);
            if (thing.LocalScale == first) firstShapes++;
            if (thing.LocalScale == second) secondShapes++;
            Assert.Equal(1f, thing.LocalScale.Z);
        }
        Assert.Equal(1, calls.Calls);
        Assert.Equal(1, run.Engine.Tweens.Count);
        // Legs of 0.8 s go back and forth between the two shapes, each reached again and again.
        Assert.True(firstShapes >= 2 && secondShapes >= 2, $"first shape {firstShapes} times, second {secondShapes} times");
    }
}

/// <summary>Counts the completion step "scaleeffect" as the tween service invokes it on the effect's object.</summary>
internal sealed class CompletionCounter : Component
{
    public int Calls;

    public void scaleeffect() => Calls++;
}
