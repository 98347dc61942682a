using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Game.Payment;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>Dragging the welding tool to the waiting weld spot and the bank card into the machine, played through the pointer.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ToolDragTests
{
    /// <summary>
    /// Both draggables start at this order. A dragged welder is raised to 150, so finding 30 again
    /// proves that the drag put it back.
    /// </summary>
    private const int ToolOrder = 30;

    /// <summary>
    /// The arrow starts at alpha 1 so that hiding it shows up as a drop to 0. The plain objects
    /// carry the names of the stages whose operations are recorded, and arrowMore adds JSON to the
    /// arrow's entry, such as components.
    /// </summary>
    private static GameRun Workshop(bool withWelder = true, string arrowMore = "") => Fixture(
        (withWelder ? Sprite("welder", -6f, -3f, "Art/welder.svg", order: ToolOrder) : "") +
        Sprite("card", 6f, 3f, "Art/button.svg", order: ToolOrder) +
        Sprite("Arrow", 4f, 3f, "Art/arrow.svg", order: 200, alpha: 1f, more: arrowMore) +
        Plain("scene2") + Plain("scene4") + Plain("scene6"));

    /// <summary>What a stage does when the tool's (or card's) turn comes: the drag handler with the stage's boxes (spot 5 is the lights
    /// stage's, the card the cash machine's, the others the body stage's), the weld spot flag, the hint pulse.</summary>
    private static Drag Offer(GameRun run, string name, Vector3 at, int flag = 0)
    {
        var o = run[name];
        o.Position = at;
        var handler = o.AddComponent<Drag>();
        handler.Reaches = name == "card" ? scene6.CardSlot : flag == 5 ? scene4.Torch : scene2.Torch;
        if (flag != 0) Flag(flag) = true;
        run.Engine.Tweens.startTween(new TweenRequest
        {
            target = o, kind = TweenKind.Scale, x = 1.2f, y = 1.2f, duration = 0.4f, ease = EaseCurve.linear, loop = LoopMode.PingPong,
        });
        return handler;
    }

    /// <summary>
    /// Returns the flag by reference so that Offer can assign through the call. Every number
    /// outside 1 to 4 lands on w5.
    /// </summary>
    private static ref bool Flag(int k)
    {
        var s = GameManager.Instance;
        switch (k)
        {
            case 1: return ref s.w1;
            case 2: return ref s.w2;
            case 3: return ref s.w3;
            case 4: return ref s.w4;
            default: return ref s.w5;
        }
    }

    /// <summary>
    /// Spells w1 to w5 as digits from left to right, so only w4 up reads "00010" and one comparison
    /// covers all five flags.
    /// </summary>
    private static string Flags()
    {
        var s = GameManager.Instance;
        return $"{(s.w1 ? 1 : 0)}{(s.w2 ? 1 : 0)}{(s.w3 ? 1 : 0)}{(s.w4 ? 1 : 0)}{(s.w5 ? 1 : 0)}";
    }

    // The reach boxes as the workshop's drawings give them, each range exclusive, and the stage operation a reach calls.
    private static readonly (string What, int Flag, float MinX, float MaxX, float MinY, float MaxY, string Operation)[] Boxes =
    [
        ("welder", 1, 0.45f, 3.16f, -2.17f, -0.48f, "scene2.welderstep1"),
        ("welder", 2, 0.45f, 3.16f, -2.17f, -0.48f, "scene2.welderstep2"),
        ("welder", 3, 0.45f, 3.16f, -2.17f, -0.48f, "scene2.welderstep4"),
        ("welder", 4, -2.85f, 0.33f, -2.34f, -0.8f, "scene2.welderstep7"),
        ("welder", 5, -2.44f, 2.27f, -2.33f, -1f, "scene4.welderstep7"),
        ("card", 0, 1f, 2.5f, -2f, -0.08f, "scene6.cardStep"),
    ];

    private const float Hair = 0.001f;

    /// <summary>Every box's four borders, each just inside, on it and just outside, the other axis at the box's middle; approached from outside across that border.</summary>
    public static TheoryData<string, string, int, float, float, float, float, string?> BorderStops()
    {
        var data = new TheoryData<string, string, int, float, float, float, float, string?>();
        foreach (var b in Boxes)
        {
            float midX = (b.MinX + b.MaxX) * 0.5f, midY = (b.MinY + b.MaxY) * 0.5f;
            string box = b.Flag == 0 ? "card box" : $"spot {b.Flag}";
            foreach (var (border, at, outward) in new[] { ("left", b.MinX, -1f), ("right", b.MaxX, 1f), ("bottom", b.MinY, -1f), ("top", b.MaxY, 1f) })
            {
                bool vertical = border is "left" or "right";
                foreach (var (where, shift, reaches) in new[] { ("just inside", -Hair, true), ("on", 0f, false), ("just outside", Hair, false) })
                {
                    float v = at + outward * shift;
                    data.Add($"{box} {border} border, {where}", b.What, b.Flag, vertical ? v : midX, vertical ? midY : v,
                        vertical ? outward : 0f, vertical ? 0f : outward, reaches ? b.Operation : null);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BorderStops))]
    public void Each_box_border_lets_the_tool_or_card_in_just_inside_and_not_on_it_or_beyond(
        string row, string what, int flag, float x, float y, float fromX, float fromY, string? operation) =>
        StopAt(what, flag, x, y, new Vector2(fromX, fromY), operation, row);

    // What is dragged, the weld spot flag that is up (0: none), where it stops, and the operation that follows (null: none).
    [Theory]
    [InlineData("welder", 1, 1.8f, -1.3f, "scene2.welderstep1")]
    [InlineData("welder", 3, 1.8f, -1.3f, "scene2.welderstep4")]
    [InlineData("welder", 4, -1.2f, -1.5f, "scene2.welderstep7")]
    [InlineData("welder", 5, 0f, -1.5f, "scene4.welderstep7")]
    [InlineData("card", 0, 1.75f, -1f, "scene6.cardStep")]
    [InlineData("welder", 0, 1.8f, -1.3f, null)]    // no flag up
    [InlineData("welder", 4, 2.8f, -0.7f, null)]    // in the box of spots 1 to 3, only spot 4 waits
    [InlineData("welder", 5, 2.8f, -0.7f, null)]
    [InlineData("welder", 1, -1.2f, -1.5f, null)]   // in the boxes of spots 4 and 5, only spot 1 waits
    public void The_tool_or_card_reaches_only_the_open_box(string what, int flag, float x, float y, string? operation) =>
        // Along the vertical, from above for stops in the upper part of the boxes (every box spans y = -1.2).
        StopAt(what, flag, x, y, new Vector2(0f, y > -1.2f ? 1f : -1f), operation, "");

    /// <summary>Drags <paramref name="what"/> in a straight line from 3 units off in the direction <paramref name="from"/> (world) and holds it on the stop.</summary>
    /// <remarks>Stops on a border are hit exactly: the camera looks at the stop, whose screen point maps back onto it without rounding.</remarks>
    private static void StopAt(string what, int flag, float x, float y, Vector2 from, string? operation, string row)
    {
        var run = Workshop();
        var calls = StageOperations.On(run, "scene2", "scene4", "scene6");
        var stop = new Vector3(x, y, -2f);
        run.Engine.Camera.Center = new Vector2(x, y);
        var centre = run.Screen(stop);
        // World up is screen up: the screen's y runs the other way.
        var start = centre + new Vector2(from.X, -from.Y) * 3f * PixelsPerUnit;
        var pos = run.Engine.ScreenToWorld(start);
        var handler = Offer(run, what, pos, flag);
        var o = run[what];
        string flagsBefore = Flags();
        run.Frames(1);

        run.DragScreen(start, centre, release: false);

        if (operation is not null)
        {
            Assert.True(calls.SequenceEqual([operation]), $"{row}: {what} at ({x}, {y}) calls [{string.Join(", ", calls)}], not {operation}");
            Assert.Equal(flagsBefore.Replace('1', '0'), Flags());
            Assert.Null(o.GetComponent<Drag>());
            Assert.Null(o.Collider);
            Assert.Equal(["ranch2 in the drag"], run.Log);
            Assert.Equal(0f, run["Arrow"].Sprite!.Color.A);
            // Let go by the reach, the tool draws at its own order again (parked, it sits behind the tray's front).
            Assert.Equal(ToolOrder, o.Sprite!.Order);
            var reached = o.Position;
            run.Release();
            Assert.Equal(reached, o.Position);
        }
        else
        {
            Assert.True(calls.Count == 0, $"{row}: {what} at ({x}, {y}) calls [{string.Join(", ", calls)}]");
            Assert.Equal(stop, o.Position);
            Assert.Equal(flagsBefore, Flags());
            Assert.DoesNotContain("ranch2 in the drag", run.Log);

            run.Release();
            Assert.Equal(pos, o.Position);
            Assert.Equal(pos, handler.pos);
            Assert.Equal(ToolOrder, o.Sprite!.Order);
            Assert.Same(handler, o.GetComponent<Drag>());
            Assert.NotNull(o.Collider);
            Assert.Empty(calls);
        }
        Assert.Equal(0, run.Engine.Faults);
    }

    // Where a player holds the torch when the arrow shows: its flame (the stage's "Flare", at the torch's tip) on the arrow's
    // point, or the torch itself just under the arrow. Either way it is inside the box of the spot the arrow hints at.
    [Theory]
    [InlineData(1, "scene2", "scene2.welderstep1")]
    [InlineData(2, "scene2", "scene2.welderstep2")]
    [InlineData(3, "scene2", "scene2.welderstep4")]
    [InlineData(4, "scene2", "scene2.welderstep7")]
    [InlineData(5, "scene4", "scene4.welderstep7")]
    public void The_torch_held_under_the_arrow_welds_at_the_spot_it_points_to(int flag, string stage, string operation)
    {
        var flame = GameAssembly.LoadScenes().Create(stage).Find("Flare")!.LocalPosition;
        foreach (bool byFlame in new[] { true, false })
        {
            var run = Workshop();
            var calls = StageOperations.On(run, "scene2", "scene4", "scene6");
            var welder = run["welder"];
            var arrow = run["Arrow"];
            Offer(run, "welder", new Vector3(-6f, -4f, 0f), flag);
            run.Frames(1);
            run.Press(welder.Position);
            var point = arrow.Position;
            var held = byFlame ? new Vector3(point.X - flame.X, point.Y - flame.Y, 0f) : new Vector3(point.X, point.Y - 0.3f, 0f);
            // From below, so no earlier step crosses the box.
            for (int i = 1; i <= 12; i++) run.MoveTo(Vector3.Lerp(new Vector3(held.X, -4.5f, 0f), held, i / 12f));
            Assert.True(calls.SequenceEqual([operation]),
                $"spot {flag}: the torch {(byFlame ? "with its flame on" : "just under")} the arrow's point ({point.X}, {point.Y}) stands at ({welder.Position.X}, {welder.Position.Y}) and does not weld");
        }
    }

    [Fact]
    public void In_the_box_shared_by_spots_1_to_3_the_flag_of_spot_2_calls_its_weld_and_clears_only_that_flag()
    {
        var run = Workshop();
        var calls = StageOperations.On(run, "scene2", "scene4", "scene6");
        var welder = run["welder"];
        Offer(run, "welder", new Vector3(-1f, -4f, 0f), flag: 2);
        // Another spot's flag, left up, shows that the reach clears its own flag only.
        GameManager.Instance.w4 = true;
        run.Frames(1);

        // The straight line between these points rises to y = -2.34 only at x of about 0.72, right
        // of spot 4's box, which ends at 0.33. So the raised w4 cannot be answered on the way.
        run.Drag(welder.Position, new Vector3(1.8f, -1.3f, 0f), release: false);
        var reached = welder.Position;
        var scale = welder.LocalScale;

        Assert.Equal(["scene2.welderstep2"], calls);
        Assert.Equal("00010", Flags());
        // The reach happens at the first step inside the box, so the position is known only to lie
        // within it, not to equal the end of the drag.
        Assert.InRange(reached.X, 0.45f, 3.16f);
        Assert.InRange(reached.Y, -2.17f, -0.48f);
        // The pulse ends where it stood, and the tool no longer follows the finger.
        Assert.False(run.Engine.Tweens.IsTweening(welder, TweenKind.Scale));
        run.MoveTo(new Vector3(-2f, 2f, 0f));
        run.Frames(5);
        Assert.Equal(scale, welder.LocalScale);
        Assert.Equal(reached, welder.Position);
        run.Release();
        Assert.Equal(reached, welder.Position);
        Assert.Single(calls);
    }

    [Fact]
    public void Pressing_the_tool_for_a_waiting_spot_moves_the_arrow_there_from_wherever_it_showed_and_releasing_it_hides_the_arrow()
    {
        var run = Workshop(arrowMore: """ "components": [{ "type": "LeftArrowEffect" }] """);
        var welder = run["welder"];
        var arrow = run["Arrow"];
        Offer(run, "welder", new Vector3(-3f, -3f, 0f), flag: 3);
        run.Frames(7);

        run.Press(welder.Position);
        Assert.Equal(150, welder.Sprite!.Order);
        Assert.Equal(1f, arrow.Sprite!.Color.A);
        Assert.Null(arrow.GetComponent<LeftArrowEffect>());
        Assert.Single(arrow.Components.OfType<DownArrowEffect>());
        Assert.True(run.Engine.Tweens.IsPaused(welder));
        var frozen = welder.LocalScale;
        for (int i = 0; i < 40; i++)
        {
            run.MoveTo(new Vector3(-3f, -3f + i * 0.02f, 0f));
            Assert.Equal(0.75f, arrow.Position.X);
            Assert.InRange(arrow.Position.Y, -1.21f - 0.2f - 1e-5f, -1.21f + 1e-5f);
            Assert.Equal(-2f, welder.Position.Z);
        }
        Assert.Equal(frozen, welder.LocalScale);

        run.Release();
        Assert.Equal(0f, arrow.Sprite.Color.A);
        Assert.Equal(new Vector3(-3f, -3f, 0f), welder.Position);
        Assert.Equal(ToolOrder, welder.Sprite.Order);
        Assert.False(run.Engine.Tweens.IsPaused(welder));
        run.Frames(2);
        Assert.NotEqual(frozen, welder.LocalScale);
        Assert.True(GameManager.Instance.w3);
    }

    [Fact]
    public void The_card_needs_no_flag_and_keeps_its_order_its_pulse_and_the_arrow_while_it_is_dragged_in()
    {
        var run = Workshop();
        var calls = StageOperations.On(run, "scene2", "scene4", "scene6");
        var card = run["card"];
        var arrow = run["Arrow"];
        arrow.Position = new Vector3(4f, 3f, 0f);
        Offer(run, "card", new Vector3(4f, -3f, 0f));
        run.Frames(7);

        run.Press(card.Position);
        Assert.Equal(ToolOrder, card.Sprite!.Order);
        Assert.Equal(1f, arrow.Sprite!.Color.A);
        Assert.Equal(new Vector3(4f, 3f, 0f), arrow.Position);
        Assert.Null(arrow.GetComponent<DownArrowEffect>());
        // Unlike the welder, the card keeps pulsing in the hand, so its scale must differ after
        // the next move.
        var pressed = card.LocalScale;
        run.MoveTo(new Vector3(4f, -2.6f, 0f));
        Assert.NotEqual(pressed, card.LocalScale);
        Assert.Empty(calls);

        // Step 7 is the first inside the card's box, at (2.425, -1.48); step 6 is still at x =
        // 2.65, beyond the edge at 2.5. The three moves left over must not call the operation
        // again.
        for (int i = 1; i <= 10; i++) run.MoveTo(Vector3.Lerp(new Vector3(4f, -2.6f, 0f), new Vector3(1.75f, -1f, 0f), i / 10f));
        Assert.Equal(["scene6.cardStep"], calls);
        Assert.Equal(0f, arrow.Sprite.Color.A);
        Assert.False(run.Engine.Tweens.IsTweening(card, TweenKind.Scale));
        Assert.Equal("00000", Flags());
    }

    [Fact]
    public void Letting_the_card_go_outside_its_box_where_there_is_no_tool_hides_the_arrow_and_lets_the_card_pulse_on()
    {
        var run = Workshop(withWelder: false);
        var card = run["card"];
        var arrow = run["Arrow"];
        Offer(run, "card", new Vector3(4f, -3f, 0f));
        run.Frames(7);

        run.Press(card.Position);
        // Both ends of this move have x of 3 or more, so it passes the card's box, which ends at x
        // = 2.5.
        run.MoveTo(new Vector3(3f, 2f, 0f));
        // Whatever froze the pulse meanwhile, the release lets it go on.
        run.Engine.Tweens.pauseTweens(card);
        run.Release();

        Assert.Equal(new Vector3(4f, -3f, 0f), card.Position);
        Assert.Equal(0f, arrow.Sprite!.Color.A);
        Assert.False(run.Engine.Tweens.IsPaused(card));
        Assert.NotNull(card.GetComponent<Drag>());
        Assert.Equal(0, run.Engine.Faults);
        // With no welder in the scene, the drag must not leave an entry in Misses either.
        Assert.Empty(run.Engine.Diagnostics.Misses);
    }
}
