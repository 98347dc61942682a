using CarWorkshop.Game;

namespace CarWorkshop.Tests.Journal;

/// <summary>The trim stage's step table, row by row, against the journal of whole autoplayed runs: tidy and clumsy, at 60 frames per second and at others.</summary>
[Collection("game state")]
public sealed class TrimStepTableTests
{
    /// <summary>How a step is started: by the scene start, as the completion step of the row above, or by the placement handler.</summary>
    public enum By { SceneStart, Completion, Handler }

    /// <summary>One row: the operation, who starts it, the line it logs and the handler it attaches first, then its one tween request.
    /// <paramref name="Seconds"/> is the duration; <paramref name="K"/> the factor of the frame time for a path step's speed.</summary>
    public sealed record Row(int No, string Operation, By StartedBy, string? Target, string? Kind = null, bool Local = false, float? X = null, float? Y = null,
        float? Seconds = null, float? K = null, string? Path = null, string Loop = "None", string? Completion = null, string? Log = null, string? Attach = null)
    {
        public override string ToString() => $"row {No} {Operation}";
    }

    private const string Handler = "distance_formula1";

    public static readonly Row[] Table =
    [
        new(0, "scene start", By.SceneStart, "mirror1", "Move", Local: true, X: -0.07f, Y: -2.7f, Seconds: 1f, Completion: "Mirror1DistanceFarmula"),
        new(1, "Mirror1DistanceFarmula", By.Completion, "mirror1", "Scale", X: 1.1f, Y: 1.1f, Seconds: 0.4f, Loop: "PingPong", Attach: Handler),
        new(2, "nextStep", By.Handler, "glue", "Move", Local: false, X: 1.2256f, Y: 1.2991f, Seconds: 0.5f, Completion: "l1", Log: "hello"),
        new(3, "l1", By.Completion, "glue", "MoveAlongPath", K: 37f, Path: "path6", Completion: "gbahir1"),
        new(4, "gbahir1", By.Completion, "glue", "Move", Local: true, X: -3.335f, Y: -5.41f, Seconds: 0.1f, Completion: "logomove"),
        new(5, "logomove", By.Completion, "logo", "Move", Local: true, X: -0.07f, Y: -2.7f, Seconds: 1f, Completion: "LogoDistanceFarmula"),
        new(6, "LogoDistanceFarmula", By.Completion, "logo", "Scale", X: 1.1f, Y: 1.1f, Seconds: 0.4f, Loop: "PingPong", Attach: Handler),
        new(7, "nextStep1", By.Handler, "glue", "Move", Local: true, X: -1.49f, Y: -0.573f, Seconds: 0.5f, Completion: "jijij", Log: "glue"),
        new(8, "jijij", By.Completion, "glue", "MoveAlongPath", K: 38f, Path: "path7", Completion: "gbahir2"),
        new(9, "gbahir2", By.Completion, "glue", "Move", Local: true, X: -3.335f, Y: -5.41f, Seconds: 0.1f, Completion: "jmove"),
        new(10, "jmove", By.Completion, "j", "Move", Local: true, X: -0.07f, Y: -2.7f, Seconds: 1f, Completion: "JDistanceFarmula"),
        new(11, "JDistanceFarmula", By.Completion, "j", "Scale", X: 1.1f, Y: 1.1f, Seconds: 0.4f, Loop: "PingPong", Attach: Handler),
        new(12, "nextStep2", By.Handler, "glue", "Move", Local: true, X: -1.874f, Y: -1.418f, Seconds: 0.5f, Completion: "jijidj", Log: "glue"),
        new(13, "jijidj", By.Completion, "glue", "MoveAlongPath", K: 36f, Path: "path8", Completion: "gbahir3"),
        new(14, "gbahir3", By.Completion, "glue", "Move", Local: true, X: -3.335f, Y: -5.41f, Seconds: 0.1f, Completion: "lightRightMove"),
        new(15, "lightRightMove", By.Completion, "lightr", "Move", Local: true, X: -0.07f, Y: -2.7f, Seconds: 1f, Completion: "JDistanceFarmula11"),
        new(16, "JDistanceFarmula11", By.Completion, "lightr", "Scale", X: 1.1f, Y: 1.1f, Seconds: 0.4f, Loop: "PingPong", Attach: Handler),
        new(17, "nextStep3", By.Handler, "glue", "Move", Local: true, X: 1.9771f, Y: -0.165f, Seconds: 0.5f, Completion: "l3", Log: "glue"),
        new(18, "l3", By.Completion, "glue", "MoveAlongPath", K: 30f, Path: "path9", Completion: "gbahir5"),
        new(19, "gbahir5", By.Completion, "glue", "Move", Local: true, X: -3.335f, Y: -5.41f, Seconds: 0.1f, Completion: "lightLeftMove"),
        new(20, "lightLeftMove", By.Completion, "lightl", "Move", Local: true, X: -0.07f, Y: -2.7f, Seconds: 1f, Completion: "JDistanceFarmula112"),
        new(21, "JDistanceFarmula112", By.Completion, "lightl", "Scale", X: 1.1f, Y: 1.1f, Seconds: 0.4f, Loop: "PingPong", Attach: Handler),
        new(22, "nextStep5", By.Handler, "glue", "Move", Local: true, X: -2.307f, Y: -0.657f, Seconds: 0.5f, Completion: "l30", Log: "glue"),
        new(23, "l30", By.Completion, "glue", "MoveAlongPath", K: 30f, Path: "path10", Completion: "gbahir50"),
        new(24, "gbahir50", By.Completion, "glue", "Move", Local: true, X: -3.335f, Y: -5.41f, Seconds: 0.1f, Completion: "lastStep"),
        new(25, "lastStep", By.Completion, null),
    ];

    public static TheoryData<int, bool, int> Runs => new()
    {
        { 1, false, 60 }, { 2, true, 60 }, { 3, true, 60 }, { 1, false, 40 }, { 4, true, 40 }, { 5, true, 0 },
    };

    /// <summary><paramref name="fps"/> 0 plays at an uneven rate: frames of 1/60, 1/45 and 1/30 s in turn.</summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_row_of_the_step_table_happens_in_order_with_its_exact_values(int seed, bool clumsy, int fps)
    {
        var lines = Play(seed, clumsy, fps);

        int at = lines.FindIndex(l => l.Is("scene", "name", SceneCatalog.Trim));
        Assert.True(at >= 0, "the journal shows no trim stage");
        JournalLine? previousTween = null;
        foreach (var row in Table)
        {
            int start = at;
            if (row.StartedBy != By.SceneStart)
            {
                at = lines.FindIndex(at + 1, l => l.Is("invoke", "operation", row.Operation) && l["receiver"] == SceneCatalog.Trim);
                Assert.True(at >= 0, $"{row}: never invoked");
                var invoke = lines[at];
                Assert.Equal((row.ToString(), "true"), (row.ToString(), invoke["found"]));
                Assert.Equal((row.ToString(), row.StartedBy == By.Handler ? "handler" : "completion"), (row.ToString(), invoke["cause"]));
                if (row.StartedBy == By.Completion)
                {
                    // The completion of the row above, when its tween's leg ended.
                    Assert.Equal((row.ToString(), row.Operation), (row.ToString(), previousTween!["completion"]));
                    if (previousTween.Number("speed") is null)
                        Assert.True(Math.Abs(invoke.Time - previousTween.Time - previousTween.Number("duration")!.Value) < 0.04,
                            $"{row}: invoked {invoke.Time - previousTween.Time:0.000} s after the tween of the row above, which lasts {previousTween["duration"]} s");
                }
                start = at;
            }
            if (row.Target is null) continue;

            int tweenAt = lines.FindIndex(at + 1, l => l.Is("tween", "target", row.Target));
            Assert.True(tweenAt >= 0, $"{row}: no tween of \"{row.Target}\"");
            var tween = lines[tweenAt];
            Assert.True(row.StartedBy == By.SceneStart || tween.Frame == lines[start].Frame, $"{row}: its tween comes in a later frame: {tween}");
            Check(row, tween);
            if (row.Log is not null)
                Assert.True(Between(lines, start, tweenAt, l => l.Is("log", "text", row.Log)), $"{row}: no log line \"{row.Log}\" before its tween");
            if (row.Attach is not null)
                Assert.True(Between(lines, start, tweenAt, l => l.Is("add", "object", row.Target) && l["component"] == row.Attach),
                    $"{row}: {row.Attach} is not attached to \"{row.Target}\" before its pulse");
            previousTween = tween;
            at = tweenAt;
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_glue_path_runs_once_and_the_log_holds_hello_once_then_glue_four_times(int seed, bool clumsy, int fps)
    {
        var lines = Play(seed, clumsy, fps);

        foreach (var row in Table.Where(r => r.Path is not null))
            Assert.Single(lines, l => l.Is("tween", "path", row.Path!));
        Assert.Equal(["hello", "glue", "glue", "glue", "glue"],
            lines.Where(l => l.Event == "log" && l["text"] is "hello" or "glue").Select(l => l["text"]));
        Assert.Single(lines, l => l.Is("invoke", "operation", "lastStep"));
        Assert.DoesNotContain(lines, l => l.Event == "invoke" && l["found"] == "false");
    }

    private static void Check(Row row, JournalLine tween)
    {
        void Same(string field, string expected) => Assert.True(tween[field] == expected, $"{row}: {field} is {tween[field]}, the table says {expected}: {tween}");
        void Near(string field, float expected) =>
            Assert.True(tween.Number(field) is { } v && MathF.Abs(v - expected) <= 1e-6f * MathF.Max(1f, MathF.Abs(expected)),
                $"{row}: {field} is {tween[field]}, the table says {expected}: {tween}");

        Same("kind", row.Kind!);
        // A pulse names no completion step, so its receiver never matters.
        if (row.Completion is not null) Same("receiver", SceneCatalog.Trim);
        Same("ease", "linear");
        Same("loop", row.Loop);
        Same("completion", row.Completion ?? "-");
        Same("delay", "0");
        Same("z", "-");
        if (row.Kind == "MoveAlongPath")
        {
            Same("path", row.Path!);
            // k times the frame time of the frame the step runs in, taken once.
            Near("speed", row.K!.Value * tween.Number("dt")!.Value);
            return;
        }
        Same("speed", "-");
        Same("path", "-");
        Near("x", row.X!.Value);
        Near("y", row.Y!.Value);
        Near("duration", row.Seconds!.Value);
        if (row.Kind == "Move") Same("local", row.Local ? "true" : "false");
    }

    private static bool Between(List<JournalLine> lines, int from, int to, Predicate<JournalLine> match)
    {
        for (int i = from; i < to; i++)
            if (match(lines[i])) return true;
        return false;
    }

    private static readonly Dictionary<(int, bool, int), List<JournalLine>> Played = new();

    private static List<JournalLine> Play(int seed, bool clumsy, int fps)
    {
        if (Played.TryGetValue((seed, clumsy, fps), out var lines)) return lines;
        lines = JournalRuns.PlayAt(SceneCatalog.Trim, SceneCatalog.Lights, seed, clumsy, fps);
        Played[(seed, clumsy, fps)] = lines;
        return lines;
    }
}
