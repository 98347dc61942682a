/*
 * Plays the picking up, dropping and placing of parts through pointer input, then checks the
 * sprites, the arrow, the tweens and the GameManager counters. Each test builds a scene with Scene
 * and Fixture, attaches a placement handler (through Offer or by a looked-up type), runs at least
 * one frame and only then presses or drags. Where the stage operation matters, StageOperations.On
 * returns the list of operations called. A part's slot is the object with the same name plus "a".
 * The counters sit in one shared GameManager instance, so the class belongs to a collection whose
 * tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>Picking up parts, snapping them onto their slots and sending them back, played through the pointer.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PlacementTests
{
    /// <summary>
    /// The order a part must get back after a failed drop. It differs from the orders expected
    /// while held (105 or 2400) and once placed (0), so a missed restore shows up.
    /// </summary>
    private const int PartOrder = 20;
    private static readonly Vector3 Slot = new(2.4f, -2.4f, 3f);
    /// <summary>
    /// Where the arrow must stand while the engine is held: x is exact, and y is the top of a bob
    /// that reaches 0.2 lower, so from -0.95 down to -1.15.
    /// </summary>
    private static readonly Vector3 EngineArrow = new(-0.25f, -0.95f, 0f);

    /// <summary>
    /// Adds what the placement code under test reaches besides the part and its slot: an arrow that
    /// starts invisible, so alpha 1 proves a pick-up showed it, and the three stage objects whose
    /// operations the tests record.
    /// </summary>
    private static string Scene(string parts, float arrowX = 0f, float arrowY = 0f, string arrowMore = "") =>
        parts + Sprite("Arrow", arrowX, arrowY, "Art/arrow.svg", order: 200, alpha: 0f, more: arrowMore) + Plain("scene2") + Plain("scene3") + Plain("scene4");

    /// <summary>What a hint-pulse step does: put the placement handler on the part, then pulse it.</summary>
    private static void Offer<T>(GameRun run, string part, Vector3 at) where T : Component, new()
    {
        // The position is set before the handler is added, and it is the home to which the tests
        // expect a failed drop to return the part.
        var o = run[part];
        o.Position = at;
        o.AddComponent<T>();
        // The endless pulse between the current scale and 1.1 is the probe for pausing: a changing
        // LocalScale means the tween runs, a constant one means it is held.
        run.Engine.Tweens.startTween(new TweenRequest
        {
            target = o, kind = TweenKind.Scale, x = 1.1f, y = 1.1f, duration = 0.4f, ease = EaseCurve.linear, loop = LoopMode.PingPong,
        });
    }

    // The part's offset from its slot where the finger stops, the finger's hold right of the part's centre, and whether it snaps.
    // The slot sits at 2.4 and -2.4, where the square's borders are values the pointer can reach exactly; its z is not compared.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(-0.3999f, 0f, 0f, true)]
    [InlineData(0.3999f, 0.3999f, 0f, true)]
    [InlineData(0f, -0.3999f, 0f, true)]
    [InlineData(-0.4f, 0f, 0f, false)]
    [InlineData(0.4f, 0f, 0f, false)]
    [InlineData(0f, -0.4f, 0f, false)]
    [InlineData(0f, 0.4f, 0f, false)]
    [InlineData(0.2f, 0.4f, 0f, false)]
    [InlineData(float.NaN, 0f, 0f, false)]
    [InlineData(0f, float.NaN, 0f, false)]
    [InlineData(-0.5f, 0f, 0.3f, false)]  // the finger is inside the square, the part is not
    [InlineData(-0.3f, 0f, -0.3f, true)]  // the part is inside, the finger is not
    public void A_part_snaps_only_strictly_inside_the_open_square_around_its_slot(float dx, float dy, float hold, bool snaps)
    {
        var run = Fixture(Scene(Sprite("engine", 0f, 0f, order: PartOrder) + Sprite("enginea", Slot.X, Slot.Y, alpha: 0f, z: Slot.Z)));
        var calls = StageOperations.On(run, "scene2");
        var part = run["engine"];
        var slot = run["enginea"];

        // The camera looks at where the part should stop: the screen centre maps onto that point exactly.
        var stop = new Vector3(Slot.X + dx, Slot.Y + dy, 0f);
        // The camera has to stay finite, so a NaN coordinate is replaced by the slot's own here;
        // only the finger's position gets the NaN.
        run.Engine.Camera.Center = new Vector2(float.IsNaN(stop.X) ? Slot.X : stop.X, float.IsNaN(stop.Y) ? Slot.Y : stop.Y);
        var centre = run.Screen(new Vector3(run.Engine.Camera.Center, 0f));
        // The hold in pixels is added to both the start and the finger, so the part trails the
        // finger by a constant offset. With dx -0.5 and hold 0.3 the finger ends 0.2 left of the
        // slot, inside the square, while the part ends 0.5 left and must not snap.
        var grip = new Vector2(hold * PixelsPerUnit, 0f);
        var finger = new Vector2(float.IsNaN(stop.X) ? float.NaN : centre.X, float.IsNaN(stop.Y) ? float.NaN : centre.Y) + grip;
        // Come in along the vertical, from above for stops above the slot, so no earlier step lands inside.
        var start = centre + new Vector2(0f, (dy > 0f ? -3f : 3f) * PixelsPerUnit);
        // Taking the part's home from the screen start puts the press exactly hold units from its
        // centre, three units away from the stop and well outside the snapping square.
        var pickUp = run.Engine.ScreenToWorld(start);
        Offer<distance_formula>(run, "engine", pickUp);
        run.Frames(1);

        // The finger stays down so that both outcomes can be checked before any release: a snap
        // happens during the drag, and a miss still shows the ghosted slot.
        run.DragScreen(start + grip, finger, release: false);

        if (snaps)
        {
            // A placement swaps the two sprites instead of leaving the part on view: the part goes
            // to alpha 0, its slot to alpha 1, and the handler is gone, so the part cannot be
            // placed twice.
            Assert.Equal(1, GameManager.Instance.d);
            Assert.Equal(["scene2.enginePlace"], calls);
            Assert.Equal(0f, part.Sprite!.Color.A);
            Assert.Equal(1f, slot.Sprite!.Color.A);
            Assert.Equal(0, part.Sprite.Order);
            Assert.Equal(0f, run["Arrow"].Sprite!.Color.A);
            Assert.Null(part.GetComponent<distance_formula>());
            var placedAt = part.Position;

            // Placed while the finger is down: the release that follows changes nothing.
            run.Release();
            Assert.Equal(placedAt, part.Position);
            Assert.Equal(1f, slot.Sprite.Color.A);
            Assert.Equal(0, part.Sprite.Order);
            Assert.Equal(1, GameManager.Instance.d);
            Assert.Single(calls);
        }
        else
        {
            // Exact equality is asked only without a hold, where the finger rests on the camera
            // centre and that point maps back without rounding. For the NaN rows it still works,
            // because xUnit counts NaN as equal to NaN.
            if (hold == 0f)
            {
                // The stop was hit exactly: the border (or NaN) itself is what failed the test.
                Assert.Equal(stop.X, part.Position.X);
                Assert.Equal(stop.Y, part.Position.Y);
            }
            Assert.Equal(0, GameManager.Instance.d);
            Assert.Empty(calls);
            Assert.Equal(0.6f, slot.Sprite!.Color.A);

            // A miss has to undo everything the pick-up changed, position, order and ghost alike,
            // and must keep the handler so the player can try again.
            run.Release();
            Assert.Equal(pickUp, part.Position);
            Assert.Equal(PartOrder, part.Sprite!.Order);
            Assert.Equal(0f, slot.Sprite.Color.A);
            Assert.NotNull(part.GetComponent<distance_formula>());
        }
        Assert.Equal(0, run.Engine.Faults);
    }

    /// <summary>
    /// Placing a tyre first still calls enginePlace, since the counter goes from 0 to 1; the engine
    /// then takes it to 2 and gets SeatPlace. The part's name plays no role in the choice.
    /// </summary>
    [Fact]
    public void Placements_out_of_the_usual_order_still_call_the_operations_by_count()
    {
        var run = Fixture(Scene(
            Sprite("t2", -6f, -3f, "Art/tyre.svg", order: PartOrder) + Sprite("t2a", 3f, 1f, "Art/tyre.svg", alpha: 0f) +
            Sprite("engine", -3f, -3f, order: PartOrder) + Sprite("enginea", -2f, 1f, alpha: 0f)));
        var calls = StageOperations.On(run, "scene2", "scene3", "scene4");
        Offer<distance_formula>(run, "t2", run["t2"].Position);
        Offer<distance_formula>(run, "engine", run["engine"].Position);
        run.Frames(1);

        run.Drag(run["t2"].Position, run["t2a"].Position);
        run.Drag(run["engine"].Position, run["enginea"].Position);

        Assert.Equal(["scene2.enginePlace", "scene2.SeatPlace"], calls);
        Assert.Equal(2, GameManager.Instance.d);
    }

    // The counter before the placement, and the one operation the new count calls (none past the last row); other stages' counters stay.
    [Theory]
    [InlineData("distance_formula", "engine", 9, "scene2.lastStep")]
    [InlineData("distance_formula", "engine", 10, null)]
    [InlineData("distance_formula1", "lightl", 0, "scene3.nextStep")]
    [InlineData("distance_formula1", "mirror1", 3, "scene3.nextStep3")]
    [InlineData("distance_formula1", "mirror1", 4, "scene3.nextStep5")]
    [InlineData("distance_formula1", "j", 5, null)]
    [InlineData("distance_formula2", "lightr", 0, "scene4.nextStep")]
    [InlineData("distance_formula2", "s", 1, "scene4.nextStep3")]
    [InlineData("distance_formula2", "s", 2, "scene4.nextStep4")]
    [InlineData("distance_formula2", "m4", 3, "scene4.nextStep5")]
    [InlineData("distance_formula2", "lightl", 4, null)]
    public void The_new_count_alone_picks_the_stage_operation(string member, string part, int before, string? operation)
    {
        var run = Fixture(Scene(Sprite(part, -4f, -3f, order: PartOrder) + Sprite(part + "a", 2f, 1f, alpha: 0f)));
        var calls = StageOperations.On(run, "scene2", "scene3", "scene4");
        var state = GameManager.Instance;
        // The ref local is an alias of the counter field, not a copy: the assignment below seeds
        // the state, and the read after the drag sees what the placement wrote.
        ref int counter = ref member == "distance_formula" ? ref state.d : ref member == "distance_formula1" ? ref state.d1 : ref state.d2;
        counter = before;
        // The handler type is known only by its name in the row, so it is looked up in the
        // registry and created at run time; no pulse is started, as this test does not look at
        // tweens.
        Assert.True(GameAssembly.Registry().TryGet(member, out var type));
        run[part].AddComponent((Component)Activator.CreateInstance(type)!);
        run.Frames(1);

        run.Drag(run[part].Position, run[part + "a"].Position);

        Assert.Equal(before + 1, counter);
        // The sum catches a handler that raises a wrong counter. Starting from d1 = 3, the right
        // result is d1 = 4 with d and d2 still 0, which makes 4 in total.
        Assert.Equal(before + 1, state.d + state.d1 + state.d2);
        Assert.Equal(operation is null ? Array.Empty<string>() : [operation], calls);
        // The slot is shown even in the rows where the new count has no operation, so placing does
        // not depend on one being found.
        Assert.Equal(1f, run[part + "a"].Sprite!.Color.A);
        Assert.Equal(0, run.Engine.Faults);
        Assert.Empty(run.Engine.Diagnostics.Misses);
    }

    [Fact]
    public void Holding_a_part_with_an_arrow_point_ghosts_its_slot_points_the_arrow_and_freezes_the_pulse_until_it_is_let_go()
    {
        var run = Fixture(Scene(Sprite("engine", -4f, -3f, order: PartOrder) + Sprite("enginea", 2f, 1f, alpha: 0f)));
        var part = run["engine"];
        var arrow = run["Arrow"];
        Offer<distance_formula>(run, "engine", part.Position);
        // Several frames are needed for the pulse to move the scale away from one; otherwise the
        // frozen scale could not be told from a part that never pulsed.
        run.Frames(7);

        run.Press(part.Position);
        Assert.Equal(105, part.Sprite!.Order);
        Assert.Equal(0.6f, run["enginea"].Sprite!.Color.A);
        Assert.Equal(1f, arrow.Sprite!.Color.A);
        Assert.Equal(EngineArrow.X, arrow.Position.X);
        Assert.InRange(arrow.Position.Y, EngineArrow.Y - 0.2f, EngineArrow.Y);
        Assert.True(run.Engine.Tweens.IsPaused(part));
        var frozen = part.LocalScale;
        Assert.NotEqual(Vector3.One, frozen);

        // This point lies three units left of the slot at (2, 1), and the straight way to it stays
        // outside the snapping square, so the release must count as a miss.
        var away = new Vector3(-1f, 2f, 0f);
        for (int i = 1; i <= 10; i++) run.MoveTo(Vector3.Lerp(new Vector3(-4f, -3f, 0f), away, i / 10f));
        Near(away, part.Position, 1e-3f);
        Assert.Equal(frozen, part.LocalScale);

        run.Release();
        Assert.Equal(new Vector3(-4f, -3f, 0f), part.Position);
        Assert.Equal(PartOrder, part.Sprite.Order);
        Assert.Equal(0f, run["enginea"].Sprite!.Color.A);
        Assert.Equal(0f, arrow.Sprite.Color.A);
        Assert.False(run.Engine.Tweens.IsPaused(part));
        // The pulse needs frames to move again after the release; the changed scale then proves it
        // really resumed, beyond the pause flag being cleared.
        run.Frames(3);
        Assert.NotEqual(frozen, part.LocalScale);
        Assert.Equal(0, GameManager.Instance.d);
    }

    [Fact]
    public void A_part_without_an_arrow_point_is_held_on_top_without_an_arrow_and_its_tweens_are_left_alone()
    {
        var run = Fixture(Scene(Sprite("bolt", -4f, -3f, order: PartOrder) + Sprite("bolta", 2f, 1f, alpha: 0f)));
        var calls = StageOperations.On(run, "scene2");
        var part = run["bolt"];
        var arrow = run["Arrow"];
        // An unusual place for the arrow makes any move caused by the pick-up visible, even though
        // the arrow stays transparent.
        arrow.Position = new Vector3(5f, 3f, 0f);
        Offer<distance_formula>(run, "bolt", part.Position);
        run.Frames(7);

        run.Press(part.Position);
        Assert.Equal(2400, part.Sprite!.Order);
        Assert.Equal(0.6f, run["bolta"].Sprite!.Color.A);
        Assert.Equal(0f, arrow.Sprite!.Color.A);
        Assert.Equal(new Vector3(5f, 3f, 0f), arrow.Position);
        Assert.Null(arrow.GetComponent<DownArrowEffect>());
        var held = part.LocalScale;
        // Two moves let frames pass with the part held, so the changed scale shows that the pulse
        // goes on, unlike for a part with an arrow point.
        run.MoveTo(new Vector3(-3f, -2f, 0f));
        run.MoveTo(new Vector3(-2f, -1f, 0f));
        Assert.NotEqual(held, part.LocalScale);

        // A pause from elsewhere survives the release: the release resumes nothing on this part.
        run.Engine.Tweens.pauseTweens(part);
        run.Release();
        Assert.True(run.Engine.Tweens.IsPaused(part));
        Assert.Equal(new Vector3(-4f, -3f, 0f), part.Position);
        Assert.Equal(PartOrder, part.Sprite.Order);
        Assert.Equal(0f, run["bolta"].Sprite!.Color.A);

        // It still snaps, counts and dispatches like any other part.
        run.Drag(part.Position, run["bolta"].Position);
        Assert.Equal(1, GameManager.Instance.d);
        Assert.Equal(["scene2.enginePlace"], calls);
        Assert.Equal(1f, run["bolta"].Sprite!.Color.A);
    }

    [Fact]
    public void Picking_up_a_part_takes_the_left_arrow_effect_off_the_arrow_and_bobs_it_down_from_the_part_arrow_point()
    {
        var run = Fixture(Scene(Sprite("engine", -4f, -3f, order: PartOrder) + Sprite("enginea", 2f, 1f, alpha: 0f),
            arrowX: 4f, arrowY: 3f, arrowMore: """ "components": [{ "type": "LeftArrowEffect" }, { "type": "ArrowEffect" }] """));
        var arrow = run["Arrow"];
        Offer<distance_formula>(run, "engine", run["engine"].Position);
        // Ten frames let the arrow's own effects shift it right and squeeze it, so the checks
        // after the press have something to see stopped.
        run.Frames(10);
        Assert.True(arrow.Position.X > 4f);

        run.Press(run["engine"].Position);
        Assert.Null(arrow.GetComponent<LeftArrowEffect>());
        Assert.Single(arrow.Components.OfType<DownArrowEffect>());
        // Every tween the arrow ran has stopped: its squeeze stays where it was.
        var squeezed = arrow.LocalScale;
        Assert.NotEqual(Vector3.One, squeezed);

        // Both start values lie beyond the expected range of -1.15 to -0.95 on the opposite side,
        // so the first frame replaces them.
        float lowest = 0f, highest = -10f;
        for (int i = 0; i < 60; i++)
        {
            // The part creeps up 0.01 a frame and stays about six units left of its slot, so it is
            // held for all 60 frames while the bob is sampled at both ends.
            run.MoveTo(new Vector3(-4f, -3f + i * 0.01f, 0f));
            Assert.Equal(EngineArrow.X, arrow.Position.X);
            lowest = MathF.Min(lowest, arrow.Position.Y);
            highest = MathF.Max(highest, arrow.Position.Y);
            Assert.InRange(arrow.Position.Z, -1f, 0f);
            Assert.Equal(squeezed, arrow.LocalScale);
        }
        Near(EngineArrow.Y - 0.2f, lowest);
        Near(EngineArrow.Y, highest, 2e-3f);
    }

    // The second pick-up replaces the arrow's down-arrow effect within one frame; the arrow bobs around the new point only.
    [Fact]
    public void Picking_up_another_part_moves_the_bobbing_arrow_to_that_part_point()
    {
        var run = Fixture(Scene(
            Sprite("engine", -4f, -3f, order: PartOrder) + Sprite("enginea", 2f, 1f, alpha: 0f) +
            Sprite("seat", 4f, -3f, "Art/car-seat.svg", order: PartOrder) + Sprite("seata", -2f, 1f, "Art/car-seat.svg", alpha: 0f)));
        var arrow = run["Arrow"];
        Offer<distance_formula>(run, "engine", run["engine"].Position);
        Offer<distance_formula>(run, "seat", run["seat"].Position);
        run.Frames(1);

        // The engine is let go far from its slot and so keeps its handler; its arrow effect is
        // what the next pick-up has to replace.
        run.Drag(run["engine"].Position, new Vector3(-4f, 0f, 0f), frames: 20);
        run.Press(run["seat"].Position);
        Assert.Single(arrow.Components.OfType<DownArrowEffect>());
        for (int i = 0; i < 70; i++)
        {
            run.MoveTo(new Vector3(4f, -3f + i * 0.01f, 0f));
            // The seat's point is x 1 with y from -0.55 to -0.35. A leftover engine bob would pull
            // the arrow to x -0.25 or below y -0.95, so either value would fail here.
            Assert.Equal(1f, arrow.Position.X);
            Assert.InRange(arrow.Position.Y, -0.35f - 0.2f - 1e-5f, -0.35f + 1e-5f);
        }
        Assert.Single(arrow.Components.OfType<DownArrowEffect>());
    }
}
