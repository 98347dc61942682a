using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Game.Dragging;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>Click to carry: a tap picks a part or the tool up, it follows the pointer with no button held, and it ends as a drag would;
/// the same for a thing carried by the keys (Tab, Enter, the arrows).</summary>
[Collection(GameStateCollection.Name)]
public sealed class CarryTests
{
    private static readonly Vector3 PartAt = new(-4f, -2f, 0f);
    private static readonly Vector3 SlotAt = new(2.4f, -2.4f, 3f);
    private static readonly Vector3 ToolAt = new(-6f, 3f, 0f);
    // Inside the first weld spot's box (x 0.45 to 3.16, y -2.17 to -0.48).
    private static readonly Vector3 WeldBox = new(1.8f, -1.3f, 0f);

    public enum Way { Drag, Carry, Keys }

    /// <summary>How the move ends: at its goal, let go short of it by a click (or a release), by the back key, by the right button.</summary>
    public enum End { Goal, Short, Escape, RightButton }

    private sealed record Outcome(Vector3 Position, string Calls, float SlotAlpha, bool Held, bool Returned, int Faults);

    private static GameRun Workshop() => Fixture(
        Sprite("engine", PartAt.X, PartAt.Y, order: 20) + Sprite("enginea", SlotAt.X, SlotAt.Y, alpha: 0f, z: SlotAt.Z) +
        Sprite("welder", ToolAt.X, ToolAt.Y, "Art/welder.svg", order: 30) +
        Sprite("Arrow", 0f, 0f, "Art/arrow.svg", order: 200, alpha: 0f) + Plain("scene2") + Plain("scene4") + Plain("scene6"));

    private static Outcome Play(string what, Way way, End end)
    {
        var run = Workshop();
        var calls = StageOperations.On(run, "scene2");
        var o = run[what];
        if (what == "welder")
        {
            o.AddComponent<Drag>().Reaches = scene2.Torch;
            GameManager.Instance.w1 = true;
        }
        else o.AddComponent<distance_formula>();
        run.Frames(1);

        var from = run.Screen(o.Position);
        var goal = run.Screen(what == "welder" ? WeldBox : new Vector3(SlotAt.X, SlotAt.Y, 0f));
        // Short of the goal: a third of the way there, well outside the slot's square and the weld box.
        var to = end == End.Goal ? goal : Vector2.Lerp(from, goal, 1f / 3f);

        if (way == Way.Drag)
        {
            run.DragScreen(from, to);
        }
        else if (way == Way.Keys)
        {
            // Tab to it (the only thing on offer), Enter picks it up, the arrows carry it, then Enter, Escape or the right button.
            run.Engine.Input.PressKey(Key.Tab);
            run.Frames(1);
            Assert.Same(o, run.Engine.Focus.Current);
            run.Engine.Input.PressKey(Key.Enter);
            run.Frames(1);
            Assert.True(run.Engine.PointerCarrying);
            KeysTo(run, to);
            switch (end)
            {
                case End.Goal or End.Short:
                    run.Engine.Input.PressKey(Key.Enter);
                    run.Frames(1);
                    break;
                case End.Escape:
                    run.Escape();
                    Assert.False(run.Engine.Input.EscapeDown, "the back key that let go of the carried thing reached the game too");
                    break;
                case End.RightButton:
                    run.Cancel();
                    break;
            }
        }
        else
        {
            run.PressScreen(from);
            run.Release();
            for (int i = 1; i <= 12; i++) run.HoverScreen(Vector2.Lerp(from, to, i / 12f));
            switch (end)
            {
                case End.Goal or End.Short:
                    run.PressScreen(to);
                    run.Release();
                    break;
                case End.Escape:
                    run.Escape();
                    Assert.False(run.Engine.Input.EscapeDown, "the back key that let go of the carried thing reached the game too");
                    break;
                case End.RightButton:
                    run.Cancel();
                    break;
            }
        }
        // The pointer wanders off afterwards: nothing follows it any more.
        run.HoverScreen(new Vector2(5f, 5f));
        return new Outcome(o.Position, string.Join(",", calls), run["enginea"].Sprite!.Color.A, run.Engine.PointerHeld is not null, o.Returns > 0, run.Engine.Faults);
    }

    /// <summary>Holds the arrows (Shift near the end) until the pointer that carries the thing stands on <paramref name="target"/>.</summary>
    private static void KeysTo(GameRun run, Vector2 target)
    {
        var input = run.Engine.Input;
        var held = new HashSet<Key>();
        void Hold(Key k, bool down)
        {
            if (held.Contains(k) == down) return;
            if (down) held.Add(k); else held.Remove(k);
            input.AddKeyEvent(k, down);
        }
        for (int i = 0; i < 600 && run.Engine.PointerCarrying; i++)
        {
            var d = target - input.Position;
            if (d.Length() < 1.5f) break;
            Hold(Key.Shift, d.Length() < 30f);
            Hold(Key.Left, d.X < -0.75f);
            Hold(Key.Right, d.X > 0.75f);
            Hold(Key.Up, d.Y < -0.75f);
            Hold(Key.Down, d.Y > 0.75f);
            run.Frames(1);
        }
        foreach (var k in held.ToList()) Hold(k, false);
        run.Frames(1);
    }

    [Theory]
    [InlineData("engine", End.Goal)]
    [InlineData("engine", End.Short)]
    [InlineData("engine", End.Escape)]
    [InlineData("engine", End.RightButton)]
    [InlineData("welder", End.Goal)]
    [InlineData("welder", End.Short)]
    [InlineData("welder", End.Escape)]
    [InlineData("welder", End.RightButton)]
    public void A_carried_part_or_tool_ends_exactly_as_a_dragged_one(string what, End end)
    {
        foreach (var way in new[] { Way.Carry, Way.Keys }) CarriedEndsAsDragged(what, way, end);
    }

    private static void CarriedEndsAsDragged(string what, Way way, End end)
    {
        var carried = Play(what, way, end);
        // Escape and the right button end a carry the way a release ends a drag short of its goal.
        var dragged = Play(what, Way.Drag, end == End.Goal ? End.Goal : End.Short);

        // The arrows take their own road: where on the way in the thing snapped or reached its box is theirs.
        Assert.Equal(dragged, way == Way.Keys && end == End.Goal ? carried with { Position = dragged.Position } : carried);
        Assert.False(carried.Held);
        Assert.Equal(0, carried.Faults);
        if (end == End.Goal)
        {
            Assert.Equal(what == "welder" ? "scene2.welderstep1" : "scene2.enginePlace", carried.Calls);
            Assert.False(carried.Returned);
        }
        else
        {
            Assert.Equal("", carried.Calls);
            Assert.Equal(what == "welder" ? ToolAt : PartAt, carried.Position);
            Assert.True(carried.Returned, "a thing let go short of its goal goes back with its return sound");
            Assert.Equal(0f, carried.SlotAlpha);
        }
    }

    // A held arrow carries the thing 180 px a second at first, 720 after a second held; with Shift 60; let go, it starts slow again.
    [Fact]
    public void The_arrows_carry_faster_the_longer_they_are_held_and_Shift_in_fine_steps()
    {
        var run = Fixture(Sprite("engine", -8f, -3f, order: 20) + Sprite("enginea", 8f, 4f, alpha: 0f) + Plain("scene2"));
        run["engine"].AddComponent<distance_formula>();
        run.Frames(1);
        var input = run.Engine.Input;
        input.PressKey(Key.Tab);
        run.Frames(1);
        input.PressKey(Key.Enter);
        run.Frames(1);
        Assert.True(run.Engine.PointerCarrying);

        var steps = new List<float>();
        void Hold(Key key, int frames)
        {
            input.AddKeyEvent(key, true);
            for (int i = 0; i < frames; i++)
            {
                float x = input.Position.X;
                run.Frames(1);
                steps.Add(input.Position.X - x);
            }
            input.AddKeyEvent(key, false);
        }
        Hold(Key.Right, 70);
        Near(189f / 60f, steps[0], 1e-3f);       // the first frame: a sixtieth of a second's ramp
        Near(450f / 60f, steps[29], 1e-3f);      // half way up the ramp
        Near(720f / 60f, steps[69], 1e-3f);      // at full speed
        input.AddKeyEvent(Key.Shift, true);
        steps.Clear();
        Hold(Key.Right, 10);
        Assert.All(steps, step => Near(1f, step, 1e-3f));
        input.AddKeyEvent(Key.Shift, false);
        run.Frames(1);
        steps.Clear();
        Hold(Key.Right, 1);
        Near(189f / 60f, steps[0], 1e-3f);
        Assert.True(run.Engine.PointerCarrying);
        Assert.Equal(0, run.Engine.Faults);
    }

    // How the button is held on the thing, and whether that makes a tap that carries it.
    [Theory]
    [InlineData(0, 1, true)]      // press and release in one step
    [InlineData(0, 20, true)]     // held a third of a second
    [InlineData(0, 24, false)]    // held longer than a tap
    [InlineData(8, 2, true)]      // moved a little
    [InlineData(9, 2, false)]     // moved too far: a drag let go, back home
    public void Only_a_short_still_press_picks_a_part_up(int movePixels, int heldFrames, bool carried)
    {
        var run = Workshop();
        var part = run["engine"];
        part.AddComponent<distance_formula>();
        run.Frames(1);
        var from = run.Screen(part.Position);

        run.PressScreen(from);
        for (int i = 1; i < heldFrames; i++) run.MoveToScreen(from + new Vector2(movePixels, 0f));
        if (heldFrames == 1 && movePixels == 0)
        {
            // Both events inside one step, as a quick touchpad tap comes.
            run.Engine.Input.AddButtonEvent(from, down: true);
            run.Engine.Input.AddButtonEvent(from, down: false);
        }
        run.Engine.Input.SetPointer(from + new Vector2(movePixels, 0f), down: false);
        run.Engine.Step(Dt);
        run.HoverScreen(from + new Vector2(0f, 64f));

        Assert.Equal(carried, run.Engine.PointerCarrying);
        Assert.Equal(carried ? PartAt.Y - 1f : PartAt.Y, part.Position.Y, 3);
        Assert.Equal(carried ? 0.6f : 0f, run["enginea"].Sprite!.Color.A);
    }

    [Fact]
    public void The_click_that_drops_a_carried_part_presses_nothing_else()
    {
        var run = Fixture(
            Sprite("engine", PartAt.X, PartAt.Y, order: 20) + Sprite("enginea", SlotAt.X, SlotAt.Y, alpha: 0f) +
            Sprite("Arrow", 0f, 0f, "Art/arrow.svg", order: 200, alpha: 0f) + Plain("scene2") +
            Sprite("key", 4f, 3f, "Art/button.svg", order: 300, more: """ "collider": {}, "button": { "onClick": "nextStep", "receiver": "scene2" } """));
        var calls = StageOperations.On(run, "scene2");
        run["engine"].AddComponent<distance_formula>();
        run.Frames(1);
        var key = run.Screen(run["key"].Position);

        run.Click(PartAt);
        run.HoverScreen(key);
        run.PressScreen(key);
        run.Release();
        Assert.Empty(calls);
        Assert.Equal(PartAt, run["engine"].Position);

        // Nothing is carried now: the next click is the key's.
        run.PressScreen(key);
        run.Release();
        Assert.Equal(["scene2.nextStep"], calls);
    }

    [Fact]
    public void A_tap_on_a_button_or_plain_object_carries_nothing()
    {
        var run = Fixture(Plain("scene2") +
            Sprite("key", 0f, 0f, "Art/button.svg", order: 300, more: """ "collider": {}, "button": { "onClick": "nextStep", "receiver": "scene2" } """));
        var calls = StageOperations.On(run, "scene2");
        run.Frames(1);
        run.Click(Vector3.Zero);
        run.HoverScreen(new Vector2(5f, 5f));
        Assert.False(run.Engine.PointerCarrying);
        Assert.Null(run.Engine.PointerHeld);
        Assert.Equal(["scene2.nextStep"], calls);
    }

    [Fact]
    public void A_mouse_press_hides_the_ring_and_the_next_Enter_shows_it_before_it_presses_anything()
    {
        var run = Workshop();
        run["engine"].AddComponent<distance_formula>();
        run.Frames(1);
        var input = run.Engine.Input;
        input.PressKey(Key.Tab);
        run.Frames(1);
        Assert.True(run.Engine.Focus.Shown);
        Assert.Equal("engine", run.Engine.Focus.Current?.Name);

        run.Click(new Vector3(6f, -4f, 0f));
        Assert.False(run.Engine.Focus.Shown);
        input.PressKey(Key.Enter);
        run.Frames(1);
        Assert.True(run.Engine.Focus.Shown);
        Assert.False(run.Engine.PointerCarrying);
        input.PressKey(Key.Enter);
        run.Frames(1);
        Assert.True(run.Engine.PointerCarrying);
    }
}
