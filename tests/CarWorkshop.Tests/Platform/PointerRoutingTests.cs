/*
 * Checks how a screen point becomes a world point, and how the engine hands a press, its drags and
 * its release to scene objects. Apart from the camera test, the tests build an engine through
 * Running, give objects box colliders, feed screen points made with WorldToScreen into
 * engine.Input and step whole frames. Input set between steps takes effect in the next Frames
 * call, so the order of the two decides which frame a call belongs to. Results are read from
 * PointerHeld, from the Presses and Clicks counters, and from a Journal whose lines start with the
 * frame number, as in "1 engine.Down".
 */
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>Screen to world through the letterboxed camera, and where a press, its drags and its release go.</summary>
public class PointerRoutingTests
{
    // The view is 10 units tall and 16:9 wide around the camera centre; other window shapes get bars.
    [Theory]
    [InlineData(1280f, 720f, 640f, 360f, 0f, 0f)]
    [InlineData(1280f, 720f, 0f, 0f, -80f / 9f, 5f)]
    [InlineData(1280f, 720f, 1280f, 720f, 80f / 9f, -5f)]
    [InlineData(1920f, 1080f, 960f, 540f, 0f, 0f)]
    [InlineData(1920f, 1080f, 0f, 1080f, -80f / 9f, -5f)]
    [InlineData(1000f, 1000f, 500f, 218.75f, 0f, 5f)]
    [InlineData(1000f, 1000f, 1000f, 781.25f, 80f / 9f, -5f)]
    [InlineData(2000f, 720f, 360f, 0f, -80f / 9f, 5f)]
    [InlineData(2000f, 720f, 1000f, 360f, 0f, 0f)]
    public void A_screen_point_maps_to_the_world_for_any_window(float width, float height, float sx, float sy, float wx, float wy)
    {
        // The view is 160/9, about 17.78, units wide. A 1000x1000 window is limited by its width:
        // 56.25 pixels a unit, a view 562.5 pixels high and a bar of (1000 - 562.5) / 2 = 218.75
        // pixels above it, so screen y 218.75 is world y 5. Screen y grows downwards, world y
        // upwards.
        var camera = new Camera();
        var screen = new Vector2(width, height);

        var world = camera.ScreenToWorld(new Vector2(sx, sy), screen);
        Near(new Vector3(wx, wy, 0), world, 1e-3f);
        // Converting back must give the starting pixel. The tolerance counts pixels here and world
        // units above, hence the looser number.
        Near(new Vector3(sx, sy, 0), new Vector3(camera.WorldToScreen(world, screen), 0), 1e-2f);

        // Moving the camera shifts the answer by the same amount and leaves the scale alone.
        camera.Center = new Vector2(2, -1);
        Near(new Vector3(wx + 2, wy - 1, 0), camera.ScreenToWorld(new Vector2(sx, sy), screen), 1e-3f);
    }

    /// <summary>
    /// Each value changes one thing about the upper object, so a case shows which condition lets it
    /// take the press and which lets the press fall through to "bottom".
    /// </summary>
    public enum Top { HigherOrder, LowerOrder, SameOrderLater, Inactive, ParentInactive, NoCollider, BoxElsewhere }

    // "bottom" (drawing order 3) lies under "top"; the press goes to the highest drawing order among active boxes under it.
    [Theory]
    [InlineData(Top.HigherOrder, "top")]
    [InlineData(Top.LowerOrder, "bottom")]
    [InlineData(Top.SameOrderLater, "top")]
    [InlineData(Top.Inactive, "bottom")]
    [InlineData(Top.ParentInactive, "bottom")]
    [InlineData(Top.NoCollider, "bottom")]
    [InlineData(Top.BoxElsewhere, "bottom")]
    public void A_press_goes_to_the_topmost_box_under_it(Top top, string pressed)
    {
        var journal = new Journal();
        var engine = Running(out var scene, "parent", "bottom", "top");
        var bottom = scene.Find("bottom")!;
        var upper = scene.Find("top")!;
        // The parent is there so that ParentInactive can switch "top" off from above while its own
        // Active is left alone.
        upper.SetParent(scene.Find("parent"));
        bottom.Sprite = new Sprite { Order = 3 };
        // Order 2, 3 or 4 against the 3 of "bottom". At 3 the tie goes to "top", which is named
        // after "bottom" in the Running call.
        upper.Sprite = new Sprite { Order = top == Top.LowerOrder ? 2 : top == Top.SameOrderLater ? 3 : 4 };
        bottom.Collider = new BoxCollider();
        // An offset of 2 moves the unit box to x 1.5 to 2.5, clear of the press at x 0.1.
        upper.Collider = top switch
        {
            Top.NoCollider => null,
            Top.BoxElsewhere => new BoxCollider { Offset = new Vector2(2, 0) },
            _ => new BoxCollider(),
        };
        if (top == Top.Inactive) upper.Active = false;
        if (top == Top.ParentInactive) scene.Find("parent")!.Active = false;
        bottom.Attach(new LifecycleProbe(journal, "bottom"));
        upper.Attach(new LifecycleProbe(journal, "top"));

        engine.Input.SetPointer(engine.WorldToScreen(new Vector3(0.1f, -0.1f, 0)), down: true);
        engine.Frames(1);

        Assert.Equal(pressed, engine.PointerHeld?.Name);
        // Cutting two characters removes "1 ", which works only while frame numbers have one
        // digit. The list must hold exactly one line, so a Down on the other object fails the test
        // as well.
        Assert.Equal([$"{pressed}.Down"], journal.Lines.Where(l => l.EndsWith(".Down", StringComparison.Ordinal)).Select(l => l[2..]));
        // The press is counted on the pressed object alone (a backend plays its press sound from that).
        Assert.Equal((1, 0), pressed == "top" ? (upper.Presses, bottom.Presses) : (bottom.Presses, upper.Presses));
    }

    // A box follows its object's position, scale and turn; its offset puts the sprite's pivot where the object stands.
    [Theory]
    [InlineData(1f, 0f, 1.9f, 0.9f, true)]
    [InlineData(1f, 0f, -0.1f, 0.5f, false)]
    [InlineData(2f, 0f, 3.9f, 1.9f, true)]
    [InlineData(2f, 0f, 4.1f, 1f, false)]
    [InlineData(1f, 90f, -0.9f, 1.9f, true)]
    [InlineData(1f, 90f, 0.5f, 0.5f, false)]
    public void A_box_follows_the_object_its_scale_and_turn(float scale, float angle, float x, float y, bool hit)
    {
        // The sprite is 2 by 1 with its pivot at the lower left, so the box covers x 0 to 2 and y
        // 0 to 1. At scale 2 it covers 4 by 2: x 3.9 hits, 4.1 misses. A turn of 90 degrees takes
        // (x, y) to (-y, x), so the box covers x -1 to 0 and y 0 to 2: (-0.9, 1.9) hits, while
        // (0.5, 0.5), inside the unturned box, misses.
        var engine = Running(out var scene, "door");
        var door = scene.Find("door")!;
        door.LocalPosition = new Vector3(0, 0, 0);
        door.LocalScale = new Vector3(scale, scale, 1);
        door.LocalAngles = new Vector3(0, 0, angle);
        door.Sprite = new Sprite { NaturalSize = new Vector2(2, 1), Pivot = Vector2.Zero };
        // The box is fitted to the sprite, so the sprite has to be set first.
        door.Collider = BoxCollider.FitTo(door);

        engine.Input.SetPointer(engine.WorldToScreen(new Vector3(x, y, 0)), down: true);
        engine.Frames(1);
        Assert.Equal(hit, engine.PointerHeld == door);
    }

    /// <summary>
    /// The pointer goes down on "engine", moves one unit a frame to x 3, where "seat" stands, and
    /// is released there. The object that took the press keeps the calls; "seat" gets none.
    /// </summary>
    [Fact]
    public void The_held_object_gets_a_drag_every_frame_and_one_release_wherever_the_pointer_goes()
    {
        var journal = new Journal();
        var engine = Running(out var scene, "engine", "seat");
        var part = scene.Find("engine")!;
        part.Collider = new BoxCollider();
        part.Attach(new LifecycleProbe(journal, "engine"));
        var seat = scene.Find("seat")!;
        seat.LocalPosition = new Vector3(3, 0, 0);
        seat.Collider = new BoxCollider();
        seat.Attach(new LifecycleProbe(journal, "seat"));
        var worldSeen = new List<Vector3>();
        // Runs inside the drag call, so it records the position the object itself can read at that
        // moment, one entry per drag.
        part.GetComponent<LifecycleProbe>()!.OnDragged = p => worldSeen.Add(p.Engine.ScreenToWorld(p.Engine.Input.Position));

        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
        engine.Frames(1);
        for (int i = 1; i <= 3; i++)
        {
            engine.Input.SetPointer(engine.WorldToScreen(new Vector3(i, 0, 0)), down: true);
            engine.Frames(1);
        }
        // The frame of the release brings an Up and no further Drag. The two frames after it show
        // that the Up is not repeated.
        engine.Input.SetPointer(engine.WorldToScreen(new Vector3(3, 0, 0)), down: false);
        engine.Frames(3);

        string[] pointerCalls = ["1 engine.Down", "2 engine.Drag", "3 engine.Drag", "4 engine.Drag", "5 engine.Up"];
        // The filter is not tied to "engine", so a Down, Drag or Up logged by "seat" would break
        // the equality too.
        Assert.Equal(pointerCalls, journal.Lines.Where(l => l.Contains(".D", StringComparison.Ordinal) || l.EndsWith(".Up", StringComparison.Ordinal)));
        Assert.Equal(3, worldSeen.Count);
        for (int i = 0; i < 3; i++) Near(new Vector3(i + 1, 0, 0), worldSeen[i], 1e-3f);
        Assert.Null(engine.PointerHeld);
    }

    /// <summary>
    /// Where the pointer is when it goes up: Over is (0.3, 0.3), still inside the unit box though
    /// not where the press was; Outside is x 2, past the box's edge at 0.5.
    /// </summary>
    public enum Release { Over, Outside }

    // A click is a press and a release over the button, with press handling enabled throughout.
    [Theory]
    [InlineData(true, true, Release.Over, false, 1)]
    [InlineData(false, false, Release.Over, false, 0)]
    [InlineData(true, false, Release.Over, false, 0)]
    [InlineData(false, true, Release.Over, false, 0)]
    [InlineData(true, true, Release.Outside, false, 0)]
    [InlineData(true, true, Release.Over, true, 0)]
    public void A_button_calls_its_operation_on_a_click_while_enabled(bool enabledAtPress, bool enabledAtRelease, Release release, bool covered, int calls)
    {
        var engine = Running(out var scene, "next", "panel");
        var next = scene.Find("next")!;
        next.Sprite = new Sprite { Order = 5 };
        next.Collider = new BoxCollider();
        next.Button = new Button { OnClick = "Ping", Interactable = enabledAtPress };
        var ops = next.AddComponent<OpsProbe>();
        var panel = scene.Find("panel")!;
        panel.Sprite = new Sprite { Order = 9 };
        // The panel is drawn above the button in all cases, 9 against 5, but it takes the press
        // only when it has a collider.
        if (covered) panel.Collider = new BoxCollider();

        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
        engine.Frames(2);
        // Changed while the pointer is held, so the press and the release can each meet a
        // different setting. Enabling the button only after the press is not enough for a click.
        next.Button.Interactable = enabledAtRelease;
        var at = release == Release.Over ? new Vector3(0.3f, 0.3f, 0) : new Vector3(2, 0, 0);
        engine.Input.SetPointer(engine.WorldToScreen(at), down: false);
        // The second frame would reveal a click reported twice.
        engine.Frames(2);

        Assert.Equal(calls, ops.Calls.Count);
        Assert.Equal(calls, next.Button.Clicks);
        // Frames 1 and 2 hold the press, so the release and the operation it calls fall in frame
        // 3.
        if (calls > 0) Assert.Equal("3 Ping", ops.Calls[0]);
    }

    // In a 1280x1024 window the bars above and below the view show world y beyond ±5. "next" waits at rest below the view, as the
    // stage's next button does; "door" straddles the lower edge; "part" lies inside near it. World points of press, drag and release.
    [Theory]
    [InlineData("next", -7.2f, -7.2f, -7.2f, 0, 0, "")]
    [InlineData("door", -5.2f, -5.2f, -5.2f, 0, 0, "")]
    [InlineData("door", -4.8f, -4.8f, -5.2f, 1, 0, "door.Down door.Drag door.Drag door.Up")]
    [InlineData("door", -4.8f, -4.8f, -4.9f, 1, 1, "door.Down door.Drag door.Drag door.Up")]
    [InlineData("door", -5.3f, -4.8f, -4.8f, 0, 0, "")]
    [InlineData("part", -4.5f, -6.5f, -6.5f, 1, 0, "part.Down part.Drag part.Drag part.Up")]
    public void A_press_beyond_the_view_reaches_nothing_and_a_drag_that_leaves_the_view_keeps_its_object(
        string name, float pressY, float dragY, float releaseY, int presses, int clicks, string calls)
    {
        var journal = new Journal();
        var engine = Running(out var scene, "next", "door", "part");
        // 1280 pixels over 160/9 units is 72 pixels a unit, so the view is 720 pixels high and
        // each bar is 152 pixels, about 2.11 units. The size is set before any point is converted.
        engine.Input.ScreenSize = new Vector2(1280, 1024);
        // With the box heights below, "next" covers y -7.7 to -6.7, "door" -5.5 to -4.5 and "part"
        // -4.7 to -4.3; the view ends at -5.
        float[] ys = [-7.2f, -5f, -4.5f];
        // Columns are 2 units apart and boxes 1.9 wide, so none overlap. The index relies on
        // AllObjects keeping the order of the names given to Running.
        for (int i = 0; i < 3; i++)
        {
            var o = scene.AllObjects[i];
            o.LocalPosition = new Vector3(2f * i, ys[i], 0);
            o.Collider = new BoxCollider { Size = new Vector2(1.9f, i == 2 ? 0.4f : 1f) };
            o.Button = new Button { OnClick = "Ping" };
            o.Attach(new LifecycleProbe(journal, o.Name));
        }
        var target = scene.Find(name)!;
        float x = target.LocalPosition.X;
        Vector2 Screen(float y) => engine.WorldToScreen(new Vector3(x, y, 0));

        // One frame pressed, two dragged and one released give Down, Drag, Drag, Up. A release on
        // "door" at -5.2 is inside its box but below the view, so it is no click, while -4.9 is
        // one. A press at -5.3 that slides up to -4.8 gives nothing, because entering a box with
        // the pointer already down is not a press.
        engine.Input.SetPointer(Screen(pressY), down: true);
        engine.Frames(1);
        engine.Input.SetPointer(Screen(dragY), down: true);
        engine.Frames(2);
        engine.Input.SetPointer(Screen(releaseY), down: false);
        engine.Frames(1);

        Assert.Equal(presses, target.Presses);
        Assert.Equal(clicks, target.Button!.Clicks);
        // Drops the frame number up to the first space. Lines of all three objects stay in, so a
        // call to a neighbour would show.
        var pointerCalls = journal.Lines.Select(l => l[(l.IndexOf(' ') + 1)..])
            .Where(l => l.EndsWith(".Down", StringComparison.Ordinal) || l.EndsWith(".Drag", StringComparison.Ordinal) || l.EndsWith(".Up", StringComparison.Ordinal));
        Assert.Equal(calls, string.Join(' ', pointerCalls));
        Assert.Null(engine.PointerHeld);
    }

    // Button events a window delivered between two steps, as "d" (press) and "u" (release) at world x (the button spans -0.5 to 0.5);
    // each reaches the game in order within the one step, so a quick tap is still a click.
    [Theory]
    [InlineData("d0 u0", 1, "next.Down next.Up")]
    [InlineData("d0 u0 d0.2 u0.2", 2, "next.Down next.Up next.Down next.Up")]
    [InlineData("d0 u3", 0, "next.Down next.Up")]
    [InlineData("d3 u0", 0, "")]
    public void Presses_and_releases_between_two_steps_all_reach_the_game_in_order(string events, int clicks, string calls)
    {
        var journal = new Journal();
        var engine = Running(out var scene, "next");
        var next = scene.Find("next")!;
        next.Collider = new BoxCollider();
        next.Button = new Button { OnClick = "Ping" };
        next.Attach(new LifecycleProbe(journal, "next"));

        // A token is a letter and a world x: "u0.2" is a release at 0.2. The invariant culture
        // keeps the point a decimal separator whatever the machine's language.
        foreach (var e in events.Split(' '))
            engine.Input.AddButtonEvent(engine.WorldToScreen(new Vector3(float.Parse(e[1..], System.Globalization.CultureInfo.InvariantCulture), 0, 0)), e[0] == 'd');
        // The pointer's own state is up and at x 3, off the button, so a Down or a click can come
        // only from the queued events and the positions they carry.
        engine.Input.SetPointer(engine.WorldToScreen(new Vector3(3, 0, 0)), down: false);
        engine.Frames(1);
        // Lines after this count belong to later frames; a Down or Up among them would mean an
        // event was delivered twice.
        int frameOfEvents = journal.Lines.Count;
        engine.Frames(2);

        Assert.Equal(clicks, next.Button.Clicks);
        var pointerCalls = journal.Lines.Select(l => l[(l.IndexOf(' ') + 1)..])
            .Where(l => l.EndsWith(".Down", StringComparison.Ordinal) || l.EndsWith(".Drag", StringComparison.Ordinal) || l.EndsWith(".Up", StringComparison.Ordinal));
        Assert.Equal(calls, string.Join(' ', pointerCalls));
        Assert.All(journal.Lines.Skip(frameOfEvents), l => Assert.False(l.EndsWith(".Down", StringComparison.Ordinal) || l.EndsWith(".Up", StringComparison.Ordinal), l));
        Assert.Null(engine.PointerHeld);
    }
}
