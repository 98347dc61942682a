using System.Globalization;
using System.Text;

namespace CarWorkshop.Tests.Journal;

/// <summary>How a step is started: the "Started by" column of a step table.</summary>
public enum By
{
    /// <summary>The stage frame's per-frame call (the full loading bar) or a scene start: no invoke line of its own.</summary>
    Frame,
    /// <summary>The completion step of the row above (by default) or of an earlier request.</summary>
    Completion,
    /// <summary>A drag handler: a placement by count, a weld spot reached, the card inserted.</summary>
    Handler,
    /// <summary>A delayed step, due its delay after the row that scheduled it.</summary>
    Delayed,
    /// <summary>A button bound to the operation.</summary>
    Button,
}

/// <summary>How long one leg of a row's request lasts: seconds, or a speed of k times the frame time (glue paths), or a fixed speed.</summary>
public readonly record struct Timing(float? Seconds = null, float? PerFrame = null, float? Speed = null)
{
    public override string ToString() =>
        Seconds is { } s ? $"{Num(s)} s" : PerFrame is { } k ? $"speed {Num(k)} x frame time" : Speed is { } v ? $"speed {Num(v)}" : "-";

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One row of a stage's step table, as the table gives it.</summary>
/// <param name="Number">The row's number in the table, for the failure message.</param>
/// <param name="Operation">The operation that runs the step ("" for a <see cref="By.Frame"/> row).</param>
/// <param name="By">What starts it.</param>
/// <param name="Object">The scene object the step acts on (the scene's name for <see cref="StepAction.Load"/>).</param>
/// <param name="Action">What the step does to the object.</param>
/// <param name="X">x of the target (scale for scales, degrees for rotations, alpha for <see cref="StepAction.Colour"/>); null: left out.</param>
/// <param name="Y">y of the target; null: left out.</param>
/// <param name="Local">A move in the parent's coordinates.</param>
/// <param name="Time">Length of one leg.</param>
/// <param name="Ease">The ease curve's name.</param>
/// <param name="Loop">"None", "Loop" or "PingPong".</param>
/// <param name="Completion">The completion step; null for none.</param>
public sealed record StepRow(int Number, string Operation, By By, string Object, StepAction Action, float? X, float? Y, bool Local,
    Timing Time, string Ease, string Loop, string? Completion)
{
    /// <summary>A component the step attaches to the object first (the hint-pulse steps' drag handlers).</summary>
    public string? Attach { get; init; }
    /// <summary>A delayed step the step schedules, and after how long.</summary>
    public (string Operation, float Seconds)? Schedule { get; init; }
    /// <summary>The named path of a <see cref="StepAction.Path"/> row.</summary>
    public string? Path { get; init; }
    /// <summary>For <see cref="StepAction.Sequence"/>: the parts played at once and stopped <see cref="Time"/> later, as "particles Flare", "audio wsound".</summary>
    public string[] Plays { get; init; } = [];
    /// <summary>For <see cref="StepAction.Sequence"/>: which of <see cref="Plays"/> are stopped at the end (all when null).</summary>
    public string[]? Stops { get; init; }
    /// <summary>The row whose request's completion starts this one, when it is not the row above.</summary>
    public int? CompletionOf { get; init; }

    public string Name => Operation.Length > 0 ? Operation : $"({By.ToString().ToLowerInvariant()})";
}

public enum StepAction
{
    /// <summary>A tween of kind Move to (x, y).</summary>
    Move,
    /// <summary>A tween of kind MoveAlongPath along <see cref="StepRow.Path"/>.</summary>
    Path,
    /// <summary>A tween of kind Scale to (x, y).</summary>
    Scale,
    /// <summary>A tween of kind Rotate: z angle in <see cref="StepRow.X"/>.</summary>
    Rotate,
    /// <summary>Timed sequence: <see cref="StepRow.Plays"/> start now and stop <see cref="StepRow.Time"/> later.</summary>
    Sequence,
    /// <summary>The sprite set to white with alpha <see cref="StepRow.X"/> (1 shows, 0 hides).</summary>
    Colour,
    /// <summary>A button's press handling switched: on when <see cref="StepRow.X"/> is 1.</summary>
    Interactable,
    /// <summary>Put at (x, y) at once, without a tween.</summary>
    Place,
    /// <summary>The scene named in <see cref="StepRow.Object"/> is loaded next.</summary>
    Load,
    /// <summary>The operation runs and its effects are checked only through <see cref="StepRow.Attach"/> and <see cref="StepRow.Schedule"/>.</summary>
    None,
}

/// <summary>Checks a stage's step table against the journal of a whole run, row by row in order. Between rows the player may do
/// anything (presses, drags, the hint arrow's effects); the stage controller's own operations must come exactly in the table's order.</summary>
/// <remarks>
/// For each row: the next operation invoked on the controller must be the row's, started the row's way; in the same frame, before the
/// controller's next operation, the step must make its request (every field compared) and attach and schedule what the row says.
/// With a fixed frame time, a row started as a completion step must come exactly one leg after the request that names it, and a delayed
/// step exactly its delay after it was scheduled: a leg that is cut short or runs long fails too.
/// </remarks>
public sealed class StepTable(string scene, string controller, IReadOnlyList<StepRow> rows)
{
    public string Scene { get; } = scene;
    public string Controller { get; } = controller;
    public IReadOnlyList<StepRow> Rows { get; } = rows;

    /// <summary>Throws naming the first row that the journal does not bear out, and its field.</summary>
    public void Check(IReadOnlyList<JournalLine> journal, bool fixedFrameTime = true)
    {
        var failure = Find(journal, fixedFrameTime);
        if (failure is not null) Assert.Fail(failure);
    }

    /// <summary>The failure message of the first row that the journal does not bear out; null when every row holds.</summary>
    public string? Find(IReadOnlyList<JournalLine> journal, bool fixedFrameTime = true)
    {
        int pos = IndexOfScene(journal, Scene);
        if (pos < 0) return $"{Scene}: the journal never loads \"{Scene}\"";
        var requests = new Dictionary<int, JournalLine>();
        var scheduled = new Dictionary<string, JournalLine>(StringComparer.Ordinal);

        foreach (var row in Rows)
        {
            string Fail(string what, JournalLine? at = null) =>
                $"{Scene} row {row.Number} {row.Name} (\"{row.Object}\"): {what}" + (at is null ? "" : $"\n  at journal {at}");

            // Where the step starts.
            JournalLine start;
            if (row.By == By.Frame)
            {
                int found = -1;
                for (int i = pos; i < journal.Count && found < 0; i++)
                    if (IsRowEffect(journal[i], row)) found = i;
                if (found < 0) return Fail("the step never happens");
                start = journal[found];
                pos = found;
            }
            else
            {
                int found = NextControllerCall(journal, pos);
                if (found < 0) return Fail($"the journal ends before {row.Operation} runs");
                var call = journal[found];
                if (call["operation"] != row.Operation)
                    return Fail($"operation: {Controller} runs {call["operation"]} ({call["cause"]}) where the table has {row.Operation}", call);
                var cause = row.By.ToString().ToLowerInvariant();
                if (call["cause"] != cause) return Fail($"started by: {call["cause"]}, the table says {cause}", call);
                start = call;
                pos = found + 1;
            }

            // The step's timing against what started it.
            if (fixedFrameTime)
            {
                if (row.By == By.Completion)
                {
                    int of = row.CompletionOf ?? Previous(row);
                    if (requests.TryGetValue(of, out var request) && Legs(request) is { } frames && start.Frame - request.Frame != frames)
                        return Fail($"time: the step of row {of} ended {start.Frame - request.Frame} frames after its request, the table's {Describe(of)} takes {frames}", start);
                }
                if (row.By == By.Delayed && scheduled.TryGetValue(row.Operation, out var schedule))
                {
                    long frames = FramesFor(schedule.Number("delay")!.Value, 1f / 60f);
                    if (start.Frame - schedule.Frame != frames)
                        return Fail($"delay: ran {start.Frame - schedule.Frame} frames after it was scheduled, not {frames}", start);
                }
            }

            // The lines of this step: the rest of its frame, up to the controller's next operation.
            int end = pos;
            while (end < journal.Count && journal[end].Frame == start.Frame && !IsControllerCall(journal[end])) end++;
            int from = pos;

            if (row.Attach is { } component &&
                !Any(journal, from, end, l => l.Event == "add" && l["object"] == row.Object && l["component"] == component))
                return Fail($"attach: no {component} attached to \"{row.Object}\"", start);

            if (row.Schedule is { } s)
            {
                var line = First(journal, from, end, l => l.Event == "schedule" && l["operation"] == s.Operation);
                if (line is null) return Fail($"schedule: {s.Operation} is not scheduled", start);
                if (line.Number("delay") != s.Seconds) return Fail($"schedule: {s.Operation} after {line["delay"]} s, the table says {Timing.Num(s.Seconds)} s", line);
                scheduled[s.Operation] = line;
            }

            if (row.Action is StepAction.Move or StepAction.Path or StepAction.Scale or StepAction.Rotate)
            {
                var tween = First(journal, from, end, l => l.Event == "tween" && l["target"] == row.Object);
                if (tween is null) return Fail($"action: no tween of \"{row.Object}\" in the step", start);
                if (CompareTween(row, tween) is { } field) return Fail(field, tween);
                requests[row.Number] = tween;
            }
            else if (row.Action == StepAction.Sequence)
            {
                if (SequenceFault(journal, row, start.Frame, from, fixedFrameTime) is { } fault) return Fail(fault, start);
            }
            else if (row.Action == StepAction.Colour)
            {
                var c = Last(journal, from, end, l => l.Event == "colour" && l["object"] == row.Object);
                if (c is null) return Fail("colour: the sprite's colour is not set", start);
                var rgba = (c.Number("r"), c.Number("g"), c.Number("b"), c.Number("a"));
                if (rgba != (1f, 1f, 1f, row.X)) return Fail($"colour: set to {c["r"]}, {c["g"]}, {c["b"]}, {c["a"]}, the table says white with alpha {row.X}", c);
            }
            else if (row.Action == StepAction.Interactable)
            {
                var c = Last(journal, from, end, l => l.Event == "interactable" && l["object"] == row.Object);
                var want = row.X == 1f ? "true" : "false";
                if (c is null || c["value"] != want) return Fail($"press handling: not switched {(want == "true" ? "on" : "off")}", c ?? start);
            }
            else if (row.Action == StepAction.Place)
            {
                var c = Last(journal, from, end, l => l.Event == "place" && l["object"] == row.Object);
                if (c is null) return Fail("place: the object is not put anywhere", start);
                if (c.Number("x") != row.X || c.Number("y") != row.Y) return Fail($"x, y: put at {c["x"]}, {c["y"]}, the table says {row.X}, {row.Y}", c);
                if ((c["local"] == "true") != row.Local) return Fail($"local: {c["local"]}, the table says {row.Local}", c);
            }
            else if (row.Action == StepAction.Load)
            {
                int next = IndexOfScene(journal, row.Object, pos);
                int nextCall = NextControllerCall(journal, pos);
                if (next < 0 || (nextCall >= 0 && nextCall < next)) return Fail($"load: \"{row.Object}\" is not the next scene", start);
            }
        }
        return null;
    }

    private int Previous(StepRow row)
    {
        for (int i = 0; i < Rows.Count; i++)
            if (ReferenceEquals(Rows[i], row)) return i > 0 ? Rows[i - 1].Number : -1;
        return -1;
    }

    private string Describe(int number)
    {
        foreach (var r in Rows)
            if (r.Number == number) return $"{r.Time}";
        return "?";
    }

    private bool IsRowEffect(JournalLine l, StepRow row) => row.Action switch
    {
        StepAction.Move or StepAction.Path or StepAction.Scale or StepAction.Rotate => l.Event == "tween" && l["target"] == row.Object,
        StepAction.Colour => l.Event == "colour" && l["object"] == row.Object,
        StepAction.Place => l.Event == "place" && l["object"] == row.Object,
        _ => false,
    };

    /// <summary>Frames one leg of a request lasts at its frame time, when it is given in seconds; null for speeds (they depend on the distance).</summary>
    private static long? Legs(JournalLine tween)
    {
        if (tween.Number("speed") is not null) return null;
        return FramesFor(tween.Number("duration")!.Value + (tween.Number("delay") ?? 0f), tween.Number("dt") ?? 1f / 60f);
    }

    /// <summary>The first frame count whose summed frame time reaches the seconds (the service allows a millionth for float sums).</summary>
    private static long FramesFor(float seconds, float dt)
    {
        long n = 1;
        while (n * (double)dt < seconds - 1e-6) n++;
        return n;
    }

    private string? CompareTween(StepRow row, JournalLine t)
    {
        var kind = row.Action switch { StepAction.Move => "Move", StepAction.Path => "MoveAlongPath", StepAction.Scale => "Scale", _ => "Rotate" };
        var problems = new StringBuilder();
        void Field(string name, string actual, string expected)
        {
            if (actual != expected) problems.Append(problems.Length > 0 ? "; " : "").Append($"{name}: {actual}, the table says {expected}");
        }
        static string N(float? v) => v is { } f ? Timing.Num(f) : "-";

        Field("kind", t["kind"], kind);
        if (row.Action == StepAction.Rotate)
        {
            Field("z", t["z"], N(row.X));
        }
        else if (row.Action != StepAction.Path)
        {
            Field("x", t["x"], N(row.X));
            Field("y", t["y"], N(row.Y));
            // Stage chains give x and y only: the third axis keeps its value.
            Field("z", t["z"], "-");
            Field("point", t["px"], "-");
        }
        else Field("path", t["path"], row.Path ?? "-");
        if (row.Action is StepAction.Move or StepAction.Path) Field("local", t["local"], row.Local ? "true" : "false");
        if (row.Time.Seconds is { } seconds)
        {
            Field("time", t["duration"] + " s", Timing.Num(seconds) + " s");
            Field("speed", t["speed"], "-");
        }
        else if (row.Time.PerFrame is { } k)
        {
            float dt = t.Number("dt") ?? 0f;
            if (t.Number("speed") != k * dt)
                Field("speed", t["speed"], Timing.Num(k * dt) + $" ({Timing.Num(k)} x frame time {Timing.Num(dt)})");
        }
        else if (row.Time.Speed is { } speed) Field("speed", t["speed"], Timing.Num(speed));
        Field("ease", t["ease"], row.Ease);
        Field("loop", t["loop"], row.Loop);
        Field("delay", t["delay"], "0");
        Field("completion", t["completion"], row.Completion ?? "-");
        if (row.Completion is not null) Field("receiver", t["receiver"], Controller);
        Field("result", t["result"], "started");
        return problems.Length == 0 ? null : problems.ToString();
    }

    private static string? SequenceFault(IReadOnlyList<JournalLine> journal, StepRow row, long frame, int from, bool fixedFrameTime)
    {
        float dt = 1f / 60f;
        foreach (var play in row.Plays)
        {
            var (part, obj) = Split(play);
            int i = from;
            while (i < journal.Count && journal[i].Frame == frame && !(journal[i].Event == part && journal[i]["object"] == obj && journal[i]["action"] == "play")) i++;
            if (i >= journal.Count || journal[i].Frame != frame) return $"plays: {play} does not start with the step";
        }
        foreach (var stop in row.Stops ?? row.Plays)
        {
            var (part, obj) = Split(stop);
            var line = First(journal, from, journal.Count, l => l.Event == part && l["object"] == obj && l["action"] == "stop");
            if (line is null) return $"time: {stop} never stops";
            if (fixedFrameTime && row.Time.Seconds is { } seconds && line.Frame - frame != FramesFor(seconds, dt))
                return $"time: {stop} stops {line.Frame - frame} frames after it started, the table says {Timing.Num(seconds)} s ({FramesFor(seconds, dt)} frames)";
        }
        return null;
    }

    private static (string Part, string Object) Split(string text)
    {
        int space = text.IndexOf(' ');
        return (text[..space], text[(space + 1)..]);
    }

    private bool IsControllerCall(JournalLine l) => l.Event == "invoke" && l["receiver"] == Controller && l["found"] == "true";

    private int NextControllerCall(IReadOnlyList<JournalLine> journal, int from)
    {
        for (int i = from; i < journal.Count; i++)
            if (IsControllerCall(journal[i])) return i;
        return -1;
    }

    private static int IndexOfScene(IReadOnlyList<JournalLine> journal, string scene, int from = 0)
    {
        for (int i = from; i < journal.Count; i++)
            if (journal[i].Event == "scene" && journal[i]["name"] == scene) return i;
        return -1;
    }

    private static bool Any(IReadOnlyList<JournalLine> journal, int from, int to, Func<JournalLine, bool> match) => First(journal, from, to, match) is not null;

    private static JournalLine? First(IReadOnlyList<JournalLine> journal, int from, int to, Func<JournalLine, bool> match)
    {
        for (int i = from; i < to && i < journal.Count; i++)
            if (match(journal[i])) return journal[i];
        return null;
    }

    private static JournalLine? Last(IReadOnlyList<JournalLine> journal, int from, int to, Func<JournalLine, bool> match)
    {
        JournalLine? last = null;
        for (int i = from; i < to && i < journal.Count; i++)
            if (match(journal[i])) last = journal[i];
        return last;
    }
}

/// <summary>Short forms for writing step tables as plain rows: <c>using static CarWorkshop.Tests.Journal.Steps;</c>.</summary>
public static class Steps
{
    public const bool Local = true, World = false;
    public const StepAction Move = StepAction.Move, AlongPath = StepAction.Path, Scale = StepAction.Scale, Rotate = StepAction.Rotate;
    public const StepAction Colour = StepAction.Colour, Interactable = StepAction.Interactable, Place = StepAction.Place, Load = StepAction.Load;

    public static Timing Secs(float seconds) => new(Seconds: seconds);
    /// <summary>A speed of k times the frame time of the frame the step runs in (the glue paths).</summary>
    public static Timing PerFrame(float k) => new(PerFrame: k);
    public static Timing Speed(float unitsPerSecond) => new(Speed: unitsPerSecond);

    /// <summary>A welding burst: flare and hiss from the step on, both stopped 2 s later.</summary>
    public static StepRow Burst(int number, string operation) =>
        new(number, operation, By.Completion, "Flare", StepAction.Sequence, null, null, World, Secs(2f), "", "", null)
        {
            Plays = ["particles Flare", "audio wsound"],
        };

    /// <summary>The stage finale, the same in every stage: the next button bounces in, stars and their sound for 3 s, the next button loads <paramref name="nextScene"/>.</summary>
    public static StepRow[] Finale(int first, By lastStepBy, string nextScene) =>
    [
        new(first, "lastStep", lastStepBy, "next", Move, 2.77f, -2.67f, Local, Secs(1f), "easeOutBounce", "None", "nextPart"),
        new(first + 1, "nextPart", By.Completion, "stars", StepAction.Sequence, null, null, World, Secs(3f), "", "", null)
        {
            Plays = ["particles stars", "audio pa"], Stops = ["particles stars"],
        },
        new(first + 2, "next", By.Button, nextScene, Load, null, null, World, default, "", "", null),
    ];
}
