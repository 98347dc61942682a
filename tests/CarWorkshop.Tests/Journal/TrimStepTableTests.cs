/*
 * Compares the journal of an autoplayed trim stage with a table of the steps it should take. Rows
 * lists the steps in order and Table checks them against the journal, while Arrows and Logs supply
 * the hint points and debug lines for separate checks. The one test plays from the trim scene
 * until the lights scene at several frame rates, runs the table first, then looks for what the
 * table passes over: the log, repeated path requests and calls that found no operation.
 */
using static CarWorkshop.Tests.Journal.Steps;

namespace CarWorkshop.Tests.Journal;

/// <summary>The trim stage's step table, row by row, against the journal of whole autoplayed runs: tidy and clumsy, at 60 frames per second and at others.</summary>
[Collection(CarWorkshop.Tests.Game.GameStateCollection.Name)]
public sealed class TrimStepTableTests
{
    /// <summary>
    /// Component attached by the five scale rows (1, 6, 11, 16 and 21), each time to the part that
    /// has just moved in.
    /// </summary>
    private const string Part = "distance_formula1";

    // # | operation | started by | object | action | x, y | local | time or speed | ease | loop | completion step
    public static readonly StepRow[] Rows =
    [
        new(0, "", By.Frame, "mirror1", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "Mirror1DistanceFarmula"),
        new(1, "Mirror1DistanceFarmula", By.Completion, "mirror1", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(2, "nextStep", By.Handler, "glue", Move, 1.2256f, 1.2991f, World, Secs(0.5f), "linear", "None", "l1"),
        new(3, "l1", By.Completion, "glue", AlongPath, null, null, World, PerFrame(37f), "linear", "None", "gbahir1") { Path = "path6" },
        new(4, "gbahir1", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "logomove"),
        new(5, "logomove", By.Completion, "logo", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "LogoDistanceFarmula"),
        new(6, "LogoDistanceFarmula", By.Completion, "logo", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(7, "nextStep1", By.Handler, "glue", Move, -1.49f, -0.573f, Local, Secs(0.5f), "linear", "None", "jijij"),
        new(8, "jijij", By.Completion, "glue", AlongPath, null, null, World, PerFrame(38f), "linear", "None", "gbahir2") { Path = "path7" },
        new(9, "gbahir2", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "jmove"),
        new(10, "jmove", By.Completion, "j", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "JDistanceFarmula"),
        new(11, "JDistanceFarmula", By.Completion, "j", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(12, "nextStep2", By.Handler, "glue", Move, -1.874f, -1.418f, Local, Secs(0.5f), "linear", "None", "jijidj"),
        new(13, "jijidj", By.Completion, "glue", AlongPath, null, null, World, PerFrame(36f), "linear", "None", "gbahir3") { Path = "path8" },
        new(14, "gbahir3", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "lightRightMove"),
        new(15, "lightRightMove", By.Completion, "lightr", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "JDistanceFarmula11"),
        new(16, "JDistanceFarmula11", By.Completion, "lightr", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(17, "nextStep3", By.Handler, "glue", Move, 1.9771f, -0.165f, Local, Secs(0.5f), "linear", "None", "l3"),
        new(18, "l3", By.Completion, "glue", AlongPath, null, null, World, PerFrame(30f), "linear", "None", "gbahir5") { Path = "path9" },
        new(19, "gbahir5", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "lightLeftMove"),
        new(20, "lightLeftMove", By.Completion, "lightl", Move, -0.07f, -2.7f, Local, Secs(1f), "linear", "None", "JDistanceFarmula112"),
        new(21, "JDistanceFarmula112", By.Completion, "lightl", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = Part },
        new(22, "nextStep5", By.Handler, "glue", Move, -2.307f, -0.657f, Local, Secs(0.5f), "linear", "None", "l30"),
        new(23, "l30", By.Completion, "glue", AlongPath, null, null, World, PerFrame(30f), "linear", "None", "gbahir50") { Path = "path10" },
        new(24, "gbahir50", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "lastStep"),
        .. Finale(25, By.Completion, SceneCatalog.Lights),
    ];

    /// <summary>
    /// Must stay below Rows, since static fields are initialised in textual order. Path rows give a
    /// factor instead of seconds: row 3 expects a speed of 37 times the frame time in its tween
    /// line, about 0.617 at 1/60 s and 0.925 at 1/40 s. A speed gives no leg length, so the step
    /// after a path has its order and cause checked but not its frame count.
    /// </summary>
    public static readonly StepTable Table = new(SceneCatalog.Trim, "scene3", Rows);

    /// <summary>The line each glue approach writes to the debug log, in the frame it runs.</summary>
    private static readonly (string Operation, string Line)[] Logs =
        [("nextStep", "hello"), ("nextStep1", "glue"), ("nextStep2", "glue"), ("nextStep3", "glue"), ("nextStep5", "glue")];

    /// <summary>
    /// The objects are the five that Rows attaches Part to, in the order in which they move in.
    /// </summary>
    public static readonly ArrowRow[] Arrows =
    [
        new("mirror1", -0.25f, 1.45f), new("logo", -0.25f, -0.05f), new("j", -0.25f, -0.95f), new("lightr", 1.65f, 0.15f), new("lightl", -2.16f, 0.09f),
    ];

    /// <summary>At 60 and 40 frames per second and at an uneven rate (1/60, 1/45, 1/30 s in turn): each path speed is k times the
    /// frame time of the frame its step runs in.</summary>
    [Theory]
    [InlineData(60, 1, false)]
    [InlineData(60, 2, true)]
    [InlineData(60, 3, true)]
    [InlineData(40, 1, false)]
    [InlineData(40, 4, true)]
    [InlineData(0, 5, true)]
    public void Every_step_of_the_trim_stage_runs_as_its_table_row_says(int fps, int seed, bool clumsy)
    {
        // The lights scene has to be reached, because the finale's last row looks for its line in
        // the journal. An fps of 0 selects the uneven rate.
        var lines = JournalRuns.PlayAt(SceneCatalog.Trim, SceneCatalog.Lights, seed, clumsy, fps);
        // Frame counts are compared only at 60 frames per second, where the 0.1 s glue exit is 6
        // frames and the 3 s of stars 180. At the other rates order, cause and tween fields, path
        // speeds included, are still compared.
        Table.Check(lines, fixedFrameTime: fps == 60);
        ArrowTable.Check(SceneCatalog.Trim, "scene3", lines, Arrows);

        // The "or" belongs to the pattern, so both texts must come from a log line. Lines with
        // other texts are left out and do not fail the test.
        var logged = lines.Where(l => l.Event == "log" && l["text"] is "hello" or "glue").ToList();
        // Four of the five lines read the same, so this fixes only their number and order; the
        // next check also receives the operation that goes with each.
        Assert.Equal(["hello", "glue", "glue", "glue", "glue"], logged.Select(l => l["text"]));
        JournalRows.LogsAsItRuns(lines, logged, Logs);
        // The table takes the first fitting tween in a step's frame and ignores later ones, so a
        // path requested twice would get past it. Here path6 to path10 must each appear in exactly
        // one tween.
        foreach (var row in Rows.Where(r => r.Path is not null))
            Assert.Single(lines, l => l.Is("tween", "path", row.Path!));
        // The table skips invoke lines whose "found" is not "true", so a call that reached no
        // operation would go unnoticed there. This covers the whole journal and any receiver, not
        // just "scene3".
        Assert.DoesNotContain(lines, l => l.Event == "invoke" && l["found"] == "false");
    }
}
