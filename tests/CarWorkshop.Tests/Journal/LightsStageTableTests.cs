/*
 * Compares the journal of an autoplayed lights stage with a table of the steps it should take.
 * Rows holds the expected steps in order, Table wraps them with the scene and controller names,
 * and Logs and Arrows hold what the rows do not cover. Both tests play from the lights scene until
 * the cash machine scene and pass the journal to Table.Check, which stops at the first row that
 * does not hold. The first test adds the arrows and the debug log; the second varies the frame
 * rate and measures the waits itself in seconds.
 */
using static CarWorkshop.Tests.Journal.Steps;

namespace CarWorkshop.Tests.Journal;

/// <summary>The lights stage's step table, row by row, against the journal of whole autoplayed runs, tidy and clumsy.</summary>
[Collection(CarWorkshop.Tests.Game.GameStateCollection.Name)]
public sealed class LightsStageTableTests
{
    /// <summary>
    /// Component that rows 1, 8, 13 and 18 attach. The table looks for an "add" line with this
    /// exact name on the row's object, in the frame of the step.
    /// </summary>
    private const string Part = "distance_formula2";

    // # | operation | started by | object | action | x, y | local | time | ease | loop | completion step
    public static readonly StepRow[] Rows =
    [
        new(0, "", By.Frame, "s", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "SDistanceFarmula"),
        new(1, "SDistanceFarmula", By.Completion, "s", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(2, "nextStep", By.Handler, "welder", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "WelderDrag"),
        new(3, "WelderDrag", By.Completion, "welder", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "Drag" },
        new(4, "welderstep7", By.Handler, "welder", Move, 1.54f, -1.85f, Local, Secs(0.01f), "linear", "None", "welderpart47") { Schedule = ("welderpart4stop7", 2.2f) },
        Burst(5, "welderpart47"),
        new(6, "welderpart4stop7", By.Delayed, "welder", Move, -6f, -5f, Local, Secs(0.2f), "linear", "None", "m4move"),
        new(7, "m4move", By.Completion, "m4", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "M4DistanceFarmula"),
        new(8, "M4DistanceFarmula", By.Completion, "m4", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(9, "nextStep3", By.Handler, "glue", Move, 1.6102f, 0.3356f, Local, Secs(0.5f), "linear", "None", "l3aa"),
        new(10, "l3aa", By.Completion, "glue", AlongPath, null, null, World, Secs(5f), "linear", "None", "gbahir5") { Path = "path11" },
        new(11, "gbahir5", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "llightt"),
        new(12, "llightt", By.Completion, "lightl", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "lightLDistanceFarmula"),
        new(13, "lightLDistanceFarmula", By.Completion, "lightl", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(14, "nextStep4", By.Handler, "glue", Move, 1.8976f, 0.1653f, Local, Secs(0.5f), "linear", "None", "l3a"),
        new(15, "l3a", By.Completion, "glue", AlongPath, null, null, World, Secs(5f), "linear", "None", "gbahir5a") { Path = "path12" },
        new(16, "gbahir5a", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "rlightt"),
        new(17, "rlightt", By.Completion, "lightr", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "lightrrLDistanceFarmula"),
        new(18, "lightrrLDistanceFarmula", By.Completion, "lightr", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(19, "nextStep5", By.Handler, "glue", Move, -1.403f, -0.2914f, Local, Secs(0.5f), "linear", "None", "l5a"),
        new(20, "l5a", By.Completion, "glue", AlongPath, null, null, World, Secs(5f), "linear", "None", "gbahir5a5") { Path = "path13" },
        new(21, "gbahir5a5", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "lastStep"),
        .. Finale(22, By.Completion, SceneCatalog.CashMachine),
    ];

    /// <summary>
    /// Must stay below Rows: static fields are initialised in textual order, so above it the table
    /// would receive null. "scene4" is the receiver whose invoke lines count as steps, and also the
    /// receiver expected on each tween that names a completion.
    /// </summary>
    public static readonly StepTable Table = new(SceneCatalog.Lights, "scene4", Rows);

    /// <summary>The lines the steps write to the debug log, each in the frame its step runs.</summary>
    private static readonly (string Operation, string Line)[] Logs =
        [("nextStep", "hello welder"), ("nextStep3", "glue"), ("nextStep4", "hello lightl"), ("nextStep5", "hello lightl")];

    // The parts' arrow points (sides swapped from the trim stage's lights), and the welder's at weld spot 5.
    public static readonly ArrowRow[] Arrows =
    [
        new("s", -0.36f, -1.08f), new("m4", -0.26f, 1.3f), new("lightl", 1.43f, 0.57f), new("lightr", -1.95f, 0.46f),
        new("welder", 1.45f, -1.12f, "WelderDrag"),
    ];

    /// <summary>
    /// Table.Check runs here with its default fixed frame time, so waits are compared as exact
    /// frame counts. The 2.2 s delay before row 6, for example, must be 132 frames of 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Every_step_of_the_lights_stage_runs_as_its_table_row_says(int seed, bool clumsy)
    {
        // The run has to reach the cash machine scene, because the finale's last row looks for
        // that scene's line in the journal.
        var run = JournalRuns.Play(SceneCatalog.Lights, SceneCatalog.CashMachine, seed, clumsy);
        // Comes first so that a failed run is reported as such, and not as the table row where its
        // journal breaks off.
        Assert.Equal(0, run.Outcome.ExitCode);
        Table.Check(run.Lines);
        ArrowTable.Check(SceneCatalog.Lights, "scene4", run.Lines, Arrows);

        var lines = run.Lines;
        var logged = lines.Where(l => l.Event == "log").ToList();
        // The list takes in each log line of the run, so an extra, missing or repeated one fails.
        // "ranch2 in the drag" belongs to no operation in Logs; only its place in the order is
        // checked here.
        Assert.Equal(["hello welder", "ranch2 in the drag", "glue", "hello lightl", "hello lightl"], logged.Select(l => l["text"]));
        JournalRows.LogsAsItRuns(lines, logged, Logs);
    }

    /// <summary>The stage at 60 and 40 frames per second and at an uneven rate (1/60, 1/45, 1/30 s in turn): the waits are game time,
    /// not frames, and each step waits for the one before it.</summary>
    [Theory]
    [InlineData(60, 1, false)]
    [InlineData(40, 4, true)]
    [InlineData(0, 5, true)]
    public void Glue_passes_last_5_s_and_each_step_waits_for_the_one_before_at_any_frame_rate(int fps, int seed, bool clumsy)
    {
        var lines = JournalRuns.PlayAt(SceneCatalog.Lights, SceneCatalog.CashMachine, seed, clumsy, fps);
        // The table converts delays and bursts to frames at 1/60 s, so its counts hold only at 60
        // frames per second: 2.2 s is 132 frames there but 88 at 40. At other rates it still
        // checks order and fields, and the code below checks the time.
        Table.Check(lines, fixedFrameTime: fps == 60);
        // The longest frame of the run, used as the tolerance below. An fps of 0 selects the
        // uneven rate, whose longest frame is 1/30 s.
        double frame = fps > 0 ? 1.0 / fps : 1.0 / 30;

        JournalLine Invoked(string operation) => lines.Single(l => l.Is("invoke", "operation", operation));
        // Single also fails when a second line fits, so match has to pick out one request: glue
        // alone has nine tweens in the table.
        JournalLine Tween(string target, Func<JournalLine, bool> match) => lines.Single(l => l.Is("tween", "target", target) && match(l));
        // A wait can end only on a frame, so it may run over by less than one frame but may not
        // fall short. At 40 frames per second, 5 s passes from 5 up to 5.025; the 1e-6 absorbs
        // rounding in the summed times.
        void Lasts(JournalLine request, string completion, double seconds) =>
            Assert.True(Invoked(completion).Time - request.Time is var t && t >= seconds - 1e-6 && t < seconds + frame + 1e-6,
                $"{request["target"]} {request["kind"]} to {completion} took {Invoked(completion).Time - request.Time:0.000} s, not {seconds} s");

        foreach (var (path, exit) in new[] { ("path11", "gbahir5"), ("path12", "gbahir5a"), ("path13", "gbahir5a5") })
            Lasts(Tween("glue", l => l["path"] == path), exit, 5);

        // The welder leaves 2.2 s after the weld step; "m4" sets off only once the welder is parked, 0.2 s later.
        var weld = Invoked("welderstep7");
        // Started by a delay and not by a tween's completion, so the time is taken between the two
        // invoke lines and Lasts does not fit.
        var away = Invoked("welderpart4stop7");
        Assert.True(away.Time - weld.Time >= 2.2 - 1e-6 && away.Time - weld.Time < 2.2 + frame + 1e-6, $"the welder left {away.Time - weld.Time:0.000} s after the weld");
        var park = Tween("welder", l => l["x"] == "-6");
        Lasts(park, "m4move", 0.2);
        // "m4" is also scaled in row 8, hence the test on kind. Equal frames show that the move is
        // requested by m4move itself and not earlier.
        Assert.True(Tween("m4", l => l["kind"] == "Move").Frame == Invoked("m4move").Frame);

        // The finale begins when the third glue exit has ended, not at the last placement.
        Lasts(Tween("glue", l => l["completion"] == "lastStep"), "lastStep", 0.1);
        // 5.6 s is the approach, the path and the exit together: 0.5 + 5 + 0.1. There is no upper
        // bound, since each of the three may end up to a frame late.
        Assert.True(Invoked("lastStep").Time - Invoked("nextStep5").Time >= 5.6 - 1e-6);
    }
}
