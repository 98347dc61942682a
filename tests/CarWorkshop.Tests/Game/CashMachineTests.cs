/*
 * Plays the cash machine of "scene6" by pressing its objects through the pointer, then checks the
 * log, the stage's counters, and the alpha, position and reactions of the objects. Most tests
 * build a Machine, which wraps one GameRun, and bring it to a known point with PastLoading or
 * ToAmountReady before their own presses. Game time moves only when a helper steps frames, so the
 * order of presses and waits is itself under test. Timed checks take the clock just after a press
 * and look shortly before and after the expected moment.
 */
using System.Numerics;
using CarWorkshop.Game.Payment;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The cash machine's edge cases on its own scene data, played through the pointer at 60 frames per second.</summary>
[Collection(GameStateCollection.Name)]
public sealed class CashMachineTests
{
    /// <summary>
    /// These strings serve twice: as the names of the amount buttons in the scene and as the log
    /// line that an accepted press on one writes.
    /// </summary>
    private static readonly string[] Amounts = ["5k", "10k", "15k", "20k"];
    /// <summary>
    /// World point where ToAmountReady lets go of the card. The finger ends exactly here, so it
    /// must stay within reach of the slot.
    /// </summary>
    private static readonly Vector3 CardBox = new(1.75f, -1.04f, 0f);

    private sealed class Machine
    {
        /// <summary>
        /// Created once per Machine. Building a GameRun resets the process-wide game state, so a
        /// second Machine in the same test would pull that state from under the first.
        /// </summary>
        public GameRun Run { get; } = GameRun.Real("scene6");
        /// <summary>
        /// Looked up anew on every read, in the scene the engine holds at that moment. The indexer
        /// throws once no object named "scene6" can be found, so read the counters before leaving
        /// the scene.
        /// </summary>
        public scene6 Stage => Run["scene6"].GetComponent<scene6>()!;
        public List<string> Log => Run.Log;

        /// <summary>
        /// Until counts from the start of the run, not from the call, so a second call after the 5
        /// s mark steps no frames.
        /// </summary>
        public Machine PastLoading()
        {
            Run.Until(5.0);
            return this;
        }

        /// <summary>
        /// Takes two frames, one down and one up, at the place where the object is when the call
        /// begins. The press goes to that point, hidden or disabled target or not, which the tests
        /// of ignored presses rely on.
        /// </summary>
        public void Press(string key) => Run.Click(Run[key].Position);

        public float Alpha(string name) => Run[name].Sprite!.Color.A;

        public bool Reacts(string name) => Run[name].Button!.Interactable;

        public void Enter(params string[] digits)
        {
            foreach (var d in digits) Press(d);
        }

        /// <summary>
        /// Checks the condition before stepping, so it may pass no time at all. The limit is in
        /// game seconds from the call and fails the test instead of looping forever.
        /// </summary>
        public void FramesUntil(Func<bool> done, double seconds = 10)
        {
            double end = Run.Engine.Time.Now + seconds;
            while (!done())
            {
                Assert.True(Run.Engine.Time.Now < end, "waited too long");
                Run.Frames(1);
            }
        }

        /// <summary>Keypad, the four digits, the card into its slot, and the card's 2 s ride in: the amount buttons react.</summary>
        public Machine ToAmountReady()
        {
            PastLoading();
            Press("keypad");
            Enter("0", "1", "6", "8");
            // The pattern is false both while the card has no Drag and while its Drag has not
            // started. Dragging before then would leave the card where it is and the wait for
            // counter1 would run out.
            FramesUntil(() => Run["card"].GetComponent<CarWorkshop.Game.Dragging.Drag>() is { HasStarted: true });
            Run.Drag(Run["card"].Position, CardBox);
            FramesUntil(() => Stage.counter1 == 1);
            return this;
        }

        /// <summary>
        /// The fault count and the misses belong to the engine, so one call at the end covers the
        /// whole run up to there.
        /// </summary>
        public void NoFaults()
        {
            Assert.Equal(0, Run.Engine.Faults);
            Assert.Empty(Run.Engine.Diagnostics.Misses);
        }
    }

    /// <summary>
    /// What counts is four different digits, not four presses: 0, 1, 1, 6 leaves the counter at 3
    /// and the card waiting at y = -7. The first argument only labels the case in the test list.
    /// </summary>
    [Theory]
    [InlineData("keypad first, in order", true, new[] { "0", "1", "6", "8" })]
    [InlineData("keypad first, backwards", true, new[] { "8", "6", "1", "0" })]
    [InlineData("keypad first, mixed", true, new[] { "6", "0", "8", "1" })]
    [InlineData("each pressed twice", true, new[] { "0", "0", "1", "1", "6", "6", "8", "8" })]
    [InlineData("the hidden keys before the keypad still count", false, new[] { "1", "8", "0", "6" })]
    [InlineData("three digits", true, new[] { "0", "1", "6" })]
    [InlineData("three digits, one of them twice", true, new[] { "0", "1", "1", "6" })]
    public void Any_four_digit_presses_bring_the_card_and_a_digit_counts_once(string _, bool keypadFirst, string[] presses)
    {
        var m = new Machine().PastLoading();
        if (keypadFirst) m.Press("keypad");

        m.Enter(presses);
        int distinct = presses.Distinct().Count();
        // One second, comfortably more than the 0.5 s the card needs to appear after the fourth
        // digit.
        m.Run.Frames(60);

        // A pressed digit stops reacting even when the code is incomplete, which is why pressing
        // it again adds nothing.
        foreach (var d in presses) Assert.False(m.Reacts(d));
        if (distinct < 4)
        {
            Assert.Equal(distinct, m.Stage.counter);
            Assert.DoesNotContain("Yes", m.Log);
            Assert.Equal(-7f, m.Run["card"].Position.Y);
        }
        else
        {
            Assert.Equal(5, m.Stage.counter);
            Assert.Single(m.Log, "Yes");
            GameRun.Near(new Vector3(1.81f, -2.6f, 0f), m.Run["card"].Position);
            Assert.Equal(1f, m.Alpha("text2"));
            foreach (var d in new[] { "0", "1", "6", "8" }) Assert.Equal(0f, m.Alpha(d));
        }
        m.NoFaults();
    }

    [Fact]
    public void The_check_acts_once_on_the_fourth_press_and_the_card_pulses_a_tenth_later()
    {
        var m = new Machine().PastLoading();
        m.Press("keypad");
        m.Enter("0", "1", "6");
        m.Run.Press(m.Run["8"].Position);
        m.Run.Release();
        // The release frame's per-frame check has seen 4 and moved on to 5.
        Assert.Equal(5, m.Stage.counter);
        // Zero point for the timings below, taken after the release frame in which the check
        // acted.
        double yes = m.Run.Engine.Time.Now;

        // The margin of 0.02 s is a little over one frame. Until stops on the first frame at or
        // past its target, so this looks at about 29 frames (0.483 s) and the next wait at about
        // 32 (0.533 s), on either side of the 30 frames that make 0.5 s.
        m.Run.Until(yes + 0.5 - 0.02);
        Assert.Equal(-7f, m.Run["card"].Position.Y);
        m.Run.Until(yes + 0.5 + 0.02);
        GameRun.Near(-2.6f, m.Run["card"].Position.Y);
        Assert.False(m.Run.Engine.Tweens.IsTweening(m.Run["card"], TweenKind.Scale));
        m.Run.Until(yes + 0.6 + 0.02);
        Assert.True(m.Run.Engine.Tweens.IsTweening(m.Run["card"], TweenKind.Scale));
        // Two more seconds of per-frame checks: a check that fired again would add a second "Yes"
        // or move the counter past 5.
        m.Run.Frames(120);
        Assert.Single(m.Log, "Yes");
        Assert.Equal(5, m.Stage.counter);
    }

    /// <summary>
    /// The first press makes the keypad stop reacting, so the second one logs nothing. "c 1" is
    /// what the later, accepted press writes, once the card is in and the keypad reacts again.
    /// </summary>
    [Fact]
    public void One_press_of_the_keypad_runs_phase_0_only_and_a_second_does_nothing_until_the_card_is_in()
    {
        var m = new Machine().PastLoading();

        m.Press("keypad");
        m.Press("keypad");

        Assert.Single(m.Log, "counter 0");
        Assert.DoesNotContain("c 1", m.Log);
        Assert.False(m.Reacts("keypad"));
        Assert.Equal(0f, m.Alpha("text1"));
        foreach (var a in Amounts) Assert.Equal(0f, m.Alpha(a));
    }

    [Fact]
    public void Presses_during_the_loading_bar_and_on_hidden_disabled_amounts_do_nothing()
    {
        var m = new Machine();
        // One second is well inside the loading time. The whole log is compared, so a single extra
        // line from one of the three presses would fail.
        m.Run.Until(1.0);
        m.Press("keypad");
        m.Press("0");
        m.Press("5k");
        Assert.Equal(["66"], m.Log);
        Assert.Equal(0, m.Stage.counter);

        m.PastLoading();
        foreach (var a in Amounts) m.Press(a);
        Assert.Equal(["66"], m.Log);
        m.Press("keypad");
        Assert.Equal(["66", "counter 0"], m.Log);
        m.NoFaults();
    }

    /// <summary>
    /// Takes the steps out of their usual order: the amount first, the keypad second. The payout
    /// must start without the keypad, and the late keypad press must still show the amounts, though
    /// none of them reacts any more.
    /// </summary>
    [Theory]
    [InlineData("5k")]
    [InlineData("10k")]
    [InlineData("15k")]
    [InlineData("20k")]
    public void An_amount_pressed_before_the_second_keypad_press_pays_out_at_once_and_the_keypad_still_shows_the_amounts(string amount)
    {
        var m = new Machine().ToAmountReady();
        Assert.True(m.Reacts("keypad"));
        Assert.Equal(1f, m.Alpha("text1"));
        Assert.Equal(1f, m.Alpha("text3"));

        m.Press(amount);
        Assert.Equal(amount, m.Log[^1]);
        // Nine frames, enough for the first note's move to have begun.
        m.Run.Seconds(0.15f);
        Assert.True(m.Run.Engine.Tweens.IsTweening(m.Run["m1"], TweenKind.Move));
        Assert.True(m.Reacts("keypad"));

        m.Press("keypad");
        Assert.Equal("c 1", m.Log[^1]);
        Assert.False(m.Reacts("keypad"));
        foreach (var a in Amounts)
        {
            Assert.Equal(1f, m.Alpha(a));
            Assert.False(m.Reacts(a));
        }
        Assert.Equal(0f, m.Alpha("text1"));
        Assert.Equal(0f, m.Alpha("text3"));
        m.NoFaults();
    }

    /// <summary>
    /// The usual order, keypad and then amount. With 5k the amounts vanish on the press; with the
    /// others they keep alpha 1 until 0.1 + 2 + 2 = 4.1 s later. "text4" appears at 4.1 s in all
    /// four cases.
    /// </summary>
    [Theory]
    [InlineData("5k", true)]
    [InlineData("10k", false)]
    [InlineData("15k", false)]
    [InlineData("20k", false)]
    public void Only_5k_hides_the_amounts_at_once_the_others_stay_until_the_third_note_moves(string amount, bool atOnce)
    {
        var m = new Machine().ToAmountReady();
        m.Press("keypad");
        m.Press(amount);
        double pressed = m.Run.Engine.Time.Now;

        foreach (var a in Amounts) Assert.Equal(atOnce ? 0f : 1f, m.Alpha(a));
        // m3bahir: 0.1 s, then two 2 s moves after the press.
        m.Run.Until(pressed + 4.1 - 0.05);
        foreach (var a in Amounts) Assert.Equal(atOnce ? 0f : 1f, m.Alpha(a));
        Assert.Equal(0f, m.Alpha("text4"));
        m.Run.Until(pressed + 4.1 + 0.05);
        foreach (var a in Amounts) Assert.Equal(0f, m.Alpha(a));
        Assert.Equal(1f, m.Alpha("text4"));
    }

    [Fact]
    public void Leaving_through_the_finale_while_the_card_comes_out_ends_the_card_return_with_the_scene()
    {
        var m = new Machine().ToAmountReady();
        m.Press("keypad");
        m.Press("20k");
        // The "ff" line marks the start of the closing sequence that the times below are measured
        // from.
        m.FramesUntil(() => m.Log.Contains("ff"));
        double rect = m.Run.Engine.Time.Now;
        // Kept as a reference because a lookup by name searches the current scene, which is a
        // different one after "next" is pressed.
        var card = m.Run["card"];
        // The next button is in place 1 s after lastStep, 3 s after "rect" starts; the card return runs 4.2 s.
        m.Run.Until(rect + 3.1);
        // The card's return logs "hfd" as it goes, 21 times over its 4.2 s, so one every 0.2 s and
        // about 15 by now.
        int said = m.Log.Count(l => l == "hfd");
        Assert.InRange(said, 14, 16);

        m.Press("next");
        Assert.Equal("scene5", m.Run.Engine.Scene.Name);
        var left = card.Position;
        // The return had about 1.1 s left, so three seconds would show further log lines or
        // movement if it had outlived its scene.
        m.Run.Seconds(3f);

        Assert.Equal(said, m.Log.Count(l => l == "hfd"));
        Assert.Equal(left, card.Position);
        Assert.Equal(0, m.Run.Engine.Sequences.Count);
        m.NoFaults();
    }

    [Fact]
    public void Each_key_has_its_own_spot_so_a_hidden_key_never_takes_a_press_meant_for_a_shown_one()
    {
        var run = GameRun.Real("scene6");
        // The pause card's buttons, and those of the settings card it opens, show only while the machine's keys take nothing.
        var keys = run.Engine.Scene.AllObjects.Where(o => o.Button is not null && o.Name != "next" && o.Parent?.Parent?.Name != "pauseCard"
            && o.Parent?.Name != "settings").ToList();
        // The keypad, four digits and four amounts. The count also keeps the loops below from
        // passing on an empty list if the filter stops matching.
        Assert.Equal(9, keys.Count);
        foreach (var a in keys)
            foreach (var b in keys)
            {
                if (ReferenceEquals(a, b)) continue;
                var (ca, ha) = Box(a);
                var (cb, hb) = Box(b);
                // Boxes overlap only if they do so on both axes. The comparison is strict, so
                // boxes that merely touch pass.
                bool overlap = MathF.Abs(ca.X - cb.X) < ha.X + hb.X && MathF.Abs(ca.Y - cb.Y) < ha.Y + hb.Y;
                Assert.False(overlap, $"\"{a.Name}\" and \"{b.Name}\" overlap");
            }

        static (Vector2 Centre, Vector2 Half) Box(SceneObject o)
        {
            var c = o.Collider!;
            var centre = o.TransformPoint(new Vector3(c.Offset, 0f));
            return (new(centre.X, centre.Y), c.Size * 0.5f);
        }
    }

    [Fact]
    public void A_digit_lights_while_pressed_and_looks_spent_after_while_the_caption_stays_as_it_was()
    {
        var m = new Machine().PastLoading();
        m.Press("keypad");
        // Reads the colour the engine draws with, which includes the button's look, whereas Alpha
        // reads only the sprite's own colour.
        Rgba Drawn(string name) => Engine.DrawColor(m.Run[name]);
        var atRest = Drawn("1");

        m.Run.Press(m.Run["8"].Position);
        m.Run.Frames(1);
        var held = Drawn("8");
        m.Run.Release();
        m.Run.Frames(1);
        var spent = Drawn("8");

        Assert.Equal(Rgba.White, atRest);
        Assert.True(held != Rgba.White && held.A == 1f, $"held: {held}");
        Assert.True(spent.A < 1f && spent.R < 1f, $"spent: {spent}");
        Assert.Equal(Rgba.White, Drawn("1"));
        Assert.Equal(Rgba.White, Drawn("code"));
        Assert.False(m.Reacts("keypad"));
        Assert.NotEqual(Rgba.White, Drawn("keypad"));

        // The caption "Enter your code" comes and goes with the keys, whatever one key's look.
        m.Enter("0", "1", "6");
        // The 8 was already used above, so these three digits complete the code and the keys go
        // away.
        m.Run.Frames(2);
        Assert.Equal(0f, m.Alpha("0"));
        Assert.Equal(0f, Drawn("code").A);
        m.NoFaults();
    }

    [Fact]
    public void At_the_finale_the_returned_card_and_the_next_button_lie_side_by_side_in_view()
    {
        var m = new Machine().ToAmountReady();
        m.Press("keypad");
        m.Press("5k");
        // The last "hfd" comes only after the notes and the card's whole return, so the wait gets
        // 20 s instead of the default 10.
        m.FramesUntil(() => m.Log.Count(l => l == "hfd") == 21, 20);
        m.Run.Seconds(1.5f);
        var card = m.Run["card"];
        var next = m.Run["next"];
        GameRun.Near(new Vector3(1.81f, -2.16f, 0f), card.Position, 0.02f);
        GameRun.Near(new Vector3(2.77f, -2.67f, 0f), next.Position);

        var (cardLow, cardHigh) = Drawn(card);
        var (nextLow, nextHigh) = Drawn(next);
        bool overlap = cardLow.X < nextHigh.X && nextLow.X < cardHigh.X && cardLow.Y < nextHigh.Y && nextLow.Y < cardHigh.Y;
        Assert.False(overlap, $"card {cardLow}..{cardHigh}, next {nextLow}..{nextHigh}");
        // The sign beside the machine stays clear of the button, too.
        var (signLow, _) = Drawn(m.Run["s"]);
        Assert.True(nextHigh.X < signLow.X, $"next reaches {nextHigh.X}, the sign starts at {signLow.X}");
        // The low and high corners stand for each whole rectangle.
        foreach (var corner in new[] { cardLow, cardHigh, nextLow, nextHigh })
            Assert.True(m.Run.Engine.Camera.Sees(corner), $"{corner} is out of view");

        static (Vector2 Low, Vector2 High) Drawn(SceneObject o)
        {
            var s = o.Sprite!;
            // The absolute scale keeps low below high for a mirrored sprite. With pivot (0.5,
            // 0.5), a 2 x 1 picture at the origin spans (-1, -0.5) to (1, 0.5).
            var size = s.DrawSize * new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y));
            var low = new Vector2(o.Position.X, o.Position.Y) - s.Pivot * size;
            return (low, low + size);
        }
    }
}
