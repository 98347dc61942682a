/*
 * Checks the tweens that effect components start against a table of expected values, reading them
 * from the run journal and not from the screen. Play builds a fixture scene, attaches a journal
 * held in memory, advances the game and returns the parsed lines. The looping test then looks up
 * each row's tween line and lets Compare list what differs. Two further tests cover a sliding
 * effect and the starting values of a timer and a drift. SlideEffect keeps its done flag in a
 * static field, so the class belongs to the game-state collection, whose tests do not run in
 * parallel.
 */
using System.Globalization;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Game;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Journal;

/// <summary>The effect components' requests, member by member, as their tables give them, against the journal of a fixture scene.</summary>
[Collection(CarWorkshop.Tests.Game.GameStateCollection.Name)]
public sealed class EffectTableTests
{
    /// <summary>
    /// Both are non-zero, so a Move sent as a bare offset fails: LeftArrowEffect must ask for x 1.5
    /// + 0.2 = 1.7, not 0.2.
    /// </summary>
    private const float StartX = 1.5f, StartY = 0.5f;

    /// <summary>One request of a looping effect. Move targets are offsets from the object's start; scale and angle targets are absolute.</summary>
    /// <param name="Second">The request that the completion step "scaleeffect" starts at the end of the first leg.</param>
    public sealed record EffectRow(string Member, string Kind, float? X, float? Y, float? Z, float? Seconds, float? Speed, string Ease, string Loop,
        string? Completion = null, bool Second = false, float PreTurn = 0f);

    // member | kind | target x, y, z | duration | speed | ease | loop | completion
    public static readonly EffectRow[] Looping =
    [
        new("ArrowEffect", "Scale", 0.98f, null, null, null, 0.1f, "linear", "PingPong"),
        new("ButtonEffect", "Rotate", null, null, -5f, null, 45f, "linear", "PingPong", PreTurn: 5f),
        new("DownArrowEffect", "Move", 0f, -0.2f, -1f, 0.5f, null, "easeOutSine", "PingPong"),
        new("LeftArrowEffect", "Move", 0.2f, 0f, 0f, 0.5f, null, "easeOutSine", "PingPong"),
        new("rightarrow", "Move", -0.2f, 0f, 0f, 0.5f, null, "easeOutSine", "PingPong"),
        new("arrowneweffect", "Move", -0.2f, -0.2f, 0f, 0.5f, null, "easeOutSine", "PingPong"),
        new("jellyeffect", "Scale", 0.9f, 1f, null, 0.3f, null, "easeOutElastic", "PingPong", "scaleeffect"),
        new("jellyeffect", "Scale", 1f, 0.9f, null, 0.8f, null, "easeOutElastic", "PingPong", Second: true),
        new("scale2", "Scale", 0.85f, 1f, null, 0.8f, null, "spring", "PingPong", "scaleeffect"),
        new("scale2", "Scale", 1f, 0.85f, null, 0.8f, null, "spring", "PingPong", Second: true),
        new("ScaleBtnEffect", "Scale", 1.1f, 1.1f, null, 0.5f, null, "easeOutElastic", "PingPong"),
        new("LoopRotate", "Rotate", null, null, -1080f, null, 45f, "linear", "Loop"),
        new("Rotation", "Rotate", null, null, -15000f, null, 20f, "linear", "None", PreTurn: 5f),
    ];

    /// <summary>
    /// Attaches the journal only after the fixture exists, so the lines cover just the seconds
    /// played here. The engine keeps writing to that journal until a caller replaces it.
    /// </summary>
    private static (GameRun Run, List<JournalLine> Lines) Play(string objects, float seconds)
    {
        var run = Fixture(objects);
        var text = new StringWriter { NewLine = "\n" };
        run.Engine.Journal = new RunJournal(text);
        run.Seconds(seconds);
        return (run, JournalLine.ParseAll(text.ToString()));
    }

    [Fact]
    public void Each_looping_effect_hands_over_the_request_of_its_row()
    {
        // Members with two legs have two rows but get one object, named after its component type.
        // That name is what later ties a journal line to its row.
        var members = Looping.Select(r => r.Member).Distinct().ToArray();
        var objects = string.Concat(members.Select(m => Sprite(m, StartX, StartY, "Art/arrow.svg", more: $$""" "components": [{ "type": "{{m}}" }] """)));
        // One second is 60 frames, enough for the longest first leg (0.8 s, 48 frames) and the
        // request that follows it.
        var (run, lines) = Play(objects, 1f);

        // Faults are gathered and asserted once at the end, so one run reports every wrong row.
        var failures = new List<string>();
        foreach (var row in Looping)
        {
            string name = row.Second ? $"{row.Member} scaleeffect" : row.Member;
            JournalLine? tween;
            long? afterFrame = null;
            if (row.Second)
            {
                // The second leg has the same target as the first, so it is found by position: the
                // first tween line after the invoke line of scaleeffect.
                var call = lines.FirstOrDefault(l => l.Is("invoke", "receiver", row.Member) && l["operation"] == "scaleeffect");
                if (call is null) { failures.Add($"{name}: the first leg never calls scaleeffect"); continue; }
                afterFrame = call.Frame;
                tween = lines.FirstOrDefault(l => l.Index > call.Index && l.Is("tween", "target", row.Member));
            }
            else tween = lines.FirstOrDefault(l => l.Is("tween", "target", row.Member));
            if (tween is null) { failures.Add($"{name}: no request"); continue; }
            if (Compare(row, tween) is { } fault) failures.Add($"{name}: {fault}\n  at journal {tween}");

            // The change-over comes exactly at the end of the first leg, not a frame early or late.
            if (row.Completion is not null && row.Seconds is { } leg)
            {
                var call = lines.FirstOrDefault(l => l.Is("invoke", "receiver", row.Member) && l["operation"] == row.Completion);
                // Rounding absorbs float error in the product: 0.3 s gives 18 frames and 0.8 s
                // gives 48.
                long frames = (long)MathF.Round(leg * 60f);
                if (call is null || call.Frame - tween.Frame != frames)
                    failures.Add($"{name}: completion {row.Completion} {(call is null ? "never comes" : $"after {call.Frame - tween.Frame} frames")}, the first leg takes {frames}");
            }
            // The second request must be made inside the call to scaleeffect, so both lines carry
            // the same frame number.
            if (afterFrame is { } f && tween.Frame != f) failures.Add($"{name}: the second request comes in frame {tween.Frame}, not with scaleeffect in frame {f}");
        }
        // The pre-turn is made before the request, on the object itself.
        foreach (var row in Looping.Where(r => r.PreTurn != 0f))
        {
            var start = lines.First(l => l.Is("tween", "target", row.Member)).Frame;
            // The first run has already gone past the request and its angles have moved on. A
            // fresh scene with only this object is therefore advanced to the frame of the request,
            // and the angle is read there.
            var fresh = Fixture(Sprite(row.Member, StartX, StartY, "Art/arrow.svg", more: $$""" "components": [{ "type": "{{row.Member}}" }] """));
            fresh.Frames((int)start);
            if (fresh[row.Member].LocalAngles.Z != row.PreTurn) failures.Add($"{row.Member}: pre-turn {fresh[row.Member].LocalAngles.Z}, the table says {row.PreTurn}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The component calls must also have raised no fault in the engine, which matching tween
        // lines alone would not show.
        Assert.Equal(0, run.Engine.Faults);
    }

    /// <summary>
    /// Returns null when the line fits the row, otherwise all differences joined into one message.
    /// </summary>
    private static string? Compare(EffectRow row, JournalLine t)
    {
        var problems = new List<string>();
        void Field(string name, float? actual, float? expected)
        {
            // Numbers must match exactly, without a tolerance. Two nulls count as equal, so a
            // value left out of the table must also be "-" in the journal, and a value on one side
            // only is a fault.
            if (actual != expected) problems.Add($"{name}: {(actual is { } a ? a.ToString(CultureInfo.InvariantCulture) : "-")}, the table says {(expected is { } e ? e.ToString(CultureInfo.InvariantCulture) : "-")}");
        }
        void Text(string name, string actual, string expected)
        {
            if (actual != expected) problems.Add($"{name}: {actual}, the table says {expected}");
        }
        Text("kind", t["kind"], row.Kind);
        if (row.Kind == "Move")
        {
            // A world point from the start position, given whole.
            Field("x", t.Number("px"), StartX + row.X);
            Field("y", t.Number("py"), StartY + row.Y);
            // No start value is added to Z: the row's number is compared as it stands, -1 for
            // DownArrowEffect.
            Field("z", t.Number("pz"), row.Z);
            Text("local", t["local"], "false");
        }
        else
        {
            Field("x", t.Number("x"), row.X);
            Field("y", t.Number("y"), row.Y);
            Field("z", t.Number("z"), row.Z);
        }
        // A request without a duration is still journaled with the default of 1, so rows driven by
        // speed, whose Seconds is null, skip this check.
        if (row.Speed is null) Field("time", t.Number("duration"), row.Seconds);
        Field("speed", t.Number("speed"), row.Speed);
        Text("ease", t["ease"], row.Ease);
        Text("loop", t["loop"], row.Loop);
        Text("completion", t["completion"], row.Completion ?? "-");
        // The receiver is checked only where a completion step will be called on it.
        if (row.Completion is not null) Text("receiver", t["receiver"], row.Member);
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    [Fact]
    public void The_slide_waits_half_a_second_turns_once_and_removes_itself_after_its_time()
    {
        var (run, _) = Play(Sprite("slider", 0f, 0f, "Art/arrow.svg", more: """ "components": [{ "type": "SlideEffect" }] """), 0.1f);
        // A new journal replaces the one from Play, so the Single checks below count only what the
        // slide itself causes.
        var text = new StringWriter { NewLine = "\n" };
        run.Engine.Journal = new RunJournal(text);
        // The frames asserted below are counted from this call, which makes them independent of
        // how long the scene ran before.
        long begun = run.Engine.Time.Frame;
        run["slider"].GetComponent<SlideEffect>()!.slideEffect(90f, 1.5f, 0f, "y");
        Assert.False(SlideEffect.isSlideEffectDone);
        // 2.5 s is 150 frames, which leaves room after the expected end at frame 120.
        run.Seconds(2.5f);
        var lines = JournalLine.ParseAll(text.ToString());

        var tween = Assert.Single(lines, l => l.Event == "tween");
        // Half a second at 60 frames per second is 30 frames.
        Assert.Equal(30, tween.Frame - begun);
        // Only the y angle is filled, because the axis passed was "y". The speed reads "0" and not
        // "-", since a zero that was given is different from a value left out.
        Assert.Equal(("Rotate", "-", "90", "-", "1.5", "0", "rotateDone", "slider"),
            (tween["kind"], tween["x"], tween["y"], tween["z"], tween["duration"], tween["speed"], tween["completion"], tween["receiver"]));
        var removed = Assert.Single(lines, l => l.Is("remove", "component", "SlideEffect"));
        // The wait of 30 frames plus 1.5 s of turning (90 frames) puts the removal at frame 120.
        Assert.Equal(30 + 90, removed.Frame - begun);
        Assert.True(SlideEffect.isSlideEffectDone);
    }

    // Settings left out of the scene data: the timer's three values and the drift's speed and direction.
    [Fact]
    public void The_timer_and_the_drift_start_from_their_defaults()
    {
        var (run, _) = Play(
            Plain("clock", """ "text": { "value": "00:50" }, "components": [{ "type": "TimeHandler" }] """) +
            Sprite("cloud", 0f, 0f, "Art/puff.svg", more: """ "components": [{ "type": "ScrollScript" }] """), 1f);

        var timer = run["clock"].GetComponent<TimeHandler>()!;
        // Read after a second of play, so the seconds must still stand at 50 by then.
        Assert.Equal((50f, 0f, 0f), (timer.f_Seconds, timer.f_Munites, timer.f_Miliseconds));
        // The timer field must hold the object's own text, the same instance and not an equal one.
        Assert.Same(run["clock"].Text, timer.timer);
        var drift = run["cloud"].GetComponent<ScrollScript>()!;
        Assert.Equal((3f, 0f, -1f, 0f), (drift.speed.X, drift.speed.Y, drift.direction.X, drift.direction.Y));
        // Speed 3 times direction -1 over one second gives -3. The tolerance allows for rounding
        // summed over the 60 frames.
        Near(-3f, run["cloud"].Position.X, 1e-3f);
    }
}
