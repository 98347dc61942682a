/*
 * Compares what the body stage did in autoplayed runs with what it is expected to do, step by step
 * and arrow by arrow. JournalRuns plays the stage and returns its journal as text and as parsed
 * lines; Table checks those lines against Rows, and ArrowTable checks the presses against Arrows.
 * The rows form a chain: a completion step named in one row is the operation of the row it starts,
 * and a looping row names none, so a handler starts the row after it. A second test alters one
 * line of a real journal and expects the table to name the row that no longer fits.
 */
using static CarWorkshop.Tests.Journal.Steps;

namespace CarWorkshop.Tests.Journal;

/// <summary>The body stage's step table, row by row, against the journal of whole autoplayed runs.</summary>
[Collection(CarWorkshop.Tests.Game.GameStateCollection.Name)]
public sealed class BodyStageTableTests
{
    // # | operation | started by | object | action | x, y | local | time or speed | ease | loop | completion step
    public static readonly StepRow[] Rows =
    [
        new(0, "", By.Frame, "engine", Move, -0.81f, -2.7f, Local, Secs(1f), "linear", "None", "engineDistanceFarmula"),
        new(1, "engineDistanceFarmula", By.Completion, "engine", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(2, "enginePlace", By.Handler, "welder", Move, -1.75f, -2.71f, Local, Secs(1f), "linear", "None", "welderDrag1"),
        new(3, "welderDrag1", By.Completion, "welder", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "Drag" },
        new(4, "welderstep1", By.Handler, "welder", Move, 2.07f, -1.36f, Local, Secs(0.01f), "linear", "None", "welderpart1") { Schedule = ("welderpart1stop", 2.2f) },
        Burst(5, "welderpart1"),
        new(6, "welderpart1stop", By.Delayed, "welder", Move, -6f, -5f, Local, Secs(0.2f), "linear", "None", "seatMove"),
        new(7, "seatMove", By.Completion, "seat", Move, -0.81f, -2.7f, Local, Secs(1f), "linear", "None", "SeatDistanceFarmula"),
        new(8, "SeatDistanceFarmula", By.Completion, "seat", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(9, "SeatPlace", By.Handler, "welder", Move, -1.75f, -2.71f, Local, Secs(1f), "linear", "None", "welderDrag2"),
        new(10, "welderDrag2", By.Completion, "welder", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "Drag" },
        new(11, "welderstep2", By.Handler, "welder", Move, 1.12f, -1.7f, Local, Secs(0.01f), "linear", "None", "welderpart2") { Schedule = ("welderpart2stop", 2.2f) },
        Burst(12, "welderpart2"),
        new(13, "welderpart2stop", By.Delayed, "welder", Move, -6f, -5f, Local, Secs(0.2f), "linear", "None", "redMove"),
        new(14, "redMove", By.Completion, "red", Move, -0.81f, -2.7f, Local, Secs(1f), "linear", "None", "GlueDistanceFarmula"),
        new(15, "GlueDistanceFarmula", By.Completion, "red", Scale, 1.4f, 1.4f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(16, "RedPlace", By.Handler, "glue", Move, -3.356f, -0.586f, World, Secs(0.8f), "easeOutExpo", "None", "mud1"),
        new(17, "mud1", By.Completion, "glue", AlongPath, null, null, World, PerFrame(30), "linear", "None", "glueBahir") { Path = "path1" },
        new(18, "glueBahir", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "whiteMove"),
        new(19, "whiteMove", By.Completion, "white", Move, -1.25f, -2.72f, Local, Secs(0.5f), "linear", "None", "WhiteDistanceFarmula"),
        new(20, "WhiteDistanceFarmula", By.Completion, "white", Scale, 1.4f, 1.4f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(21, "WhitePlace", By.Handler, "glue1", Move, 3.728f, -0.68f, World, Secs(0.8f), "easeOutExpo", "None", "mud2"),
        new(22, "mud2", By.Completion, "glue1", AlongPath, null, null, World, PerFrame(30), "linear", "None", "glueBahir1") { Path = "path2" },
        new(23, "glueBahir1", By.Completion, "glue1", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "door1Move"),
        new(24, "door1Move", By.Completion, "fdoor", Move, 0.85f, -2.65f, Local, Secs(1f), "linear", "None", "DoorDistanceFarmula"),
        new(25, "DoorDistanceFarmula", By.Completion, "fdoor", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(26, "FdoorPlace", By.Handler, "welder", Move, -1.75f, -2.71f, Local, Secs(1f), "linear", "None", "welderDrag3"),
        new(27, "welderDrag3", By.Completion, "welder", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "Drag" },
        new(28, "welderstep4", By.Handler, "welder", Move, -0.17f, -1.88f, Local, Secs(0.01f), "linear", "None", "welderpart4") { Schedule = ("welderpart4stop", 2.2f) },
        Burst(29, "welderpart4"),
        new(30, "welderpart4stop", By.Delayed, "welder", Move, -6f, -5f, Local, Secs(0.2f), "linear", "None", "hy"),
        new(31, "hy", By.Completion, "sdoor", Move, -0.82f, -2.64f, Local, Secs(1f), "linear", "None", "oorDistanceFarmula"),
        new(32, "oorDistanceFarmula", By.Completion, "sdoor", Scale, 1.1f, 1.1f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(33, "SdoorPlace", By.Handler, "welder", Move, -1.75f, -2.71f, Local, Secs(1f), "linear", "None", "welderDrag7"),
        new(34, "welderDrag7", By.Completion, "welder", Scale, 1.2f, 1.2f, World, Secs(0.4f), "linear", "PingPong", null) { Attach = "Drag" },
        new(35, "welderstep7", By.Handler, "welder", Move, -0.321f, -1.86f, Local, Secs(0.01f), "linear", "None", "welderpart47") { Schedule = ("welderpart4stop7", 2.2f) },
        Burst(36, "welderpart47"),
        new(37, "welderpart4stop7", By.Delayed, "welder", Move, -6f, -5f, Local, Secs(0.2f), "linear", "None", "hy1"),
        new(38, "hy1", By.Completion, "smirror", Move, -0.82f, -2.64f, Local, Secs(1f), "linear", "None", "M1DistanceFarmula"),
        new(39, "M1DistanceFarmula", By.Completion, "smirror", Scale, 1.1f, 1.1f, World, Secs(0.7f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(40, "M1Place", By.Handler, "glue", Move, -2.294f, -0.181f, World, Secs(0.5f), "easeOutExpo", "None", "mudd33"),
        new(41, "mudd33", By.Completion, "glue", AlongPath, null, null, World, PerFrame(35), "linear", "None", "gbahir") { Path = "path3" },
        new(42, "gbahir", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "m2mirror"),
        new(43, "m2mirror", By.Completion, "fmirror", Move, -0.82f, -2.64f, Local, Secs(1f), "linear", "None", "M2DistanceFarmula"),
        new(44, "M2DistanceFarmula", By.Completion, "fmirror", Scale, 1.1f, 1.1f, World, Secs(0.7f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(45, "M2Place", By.Handler, "glue", Move, -0.1f, -0.277f, Local, Secs(0.8f), "linear", "None", "mudd33d"),
        new(46, "mudd33d", By.Completion, "glue", AlongPath, null, null, World, PerFrame(35), "linear", "None", "gbahir1") { Path = "path4" },
        new(47, "gbahir1", By.Completion, "glue", Move, -3.335f, -5.41f, Local, Secs(0.1f), "linear", "None", "t1mOve"),
        new(48, "t1mOve", By.Completion, "t1", Move, -0.82f, -2.64f, Local, Secs(1f), "linear", "None", "t1DistanceFarmula"),
        new(49, "t1DistanceFarmula", By.Completion, "t1", Scale, 1.1f, 1.1f, World, Secs(0.7f), "linear", "PingPong", null) { Attach = "distance_formula" },
        new(50, "T1Place", By.Handler, "t2", Move, -0.82f, -2.64f, Local, Secs(1f), "linear", "None", "t2DistanceFarmula"),
        new(51, "t2DistanceFarmula", By.Completion, "t2", Scale, 1.1f, 1.1f, World, Secs(0.7f), "linear", "PingPong", null) { Attach = "distance_formula" },
        .. Finale(52, By.Handler, SceneCatalog.Trim),
    ];

    /// <summary>
    /// Static fields are initialised from top to bottom, so this must stay below Rows; above it,
    /// the table would be given null. A change to one row usually touches a neighbour: row 4
    /// schedules welderpart1stop after 2.2 s, row 6 is that delayed operation, and its completion
    /// step seatMove is the operation of row 7.
    /// </summary>
    public static readonly StepTable Table = new(SceneCatalog.Body, "scene2", Rows);

    // The arrow points of the body stage's parts, and of the tool at its four weld spots.
    public static readonly ArrowRow[] Arrows =
    [
        new("engine", -0.25f, -0.95f), new("seat", 1f, -0.35f), new("red", -3.73f, 0.38f), new("white", 4.32f, -0.0074f),
        new("fdoor", 1.18f, 0.002f), new("sdoor", -1.25f, 0.15f), new("smirror", -1.28f, 0.75f), new("fmirror", 0.5f, 0.81f),
        new("t1", -2.86f, -0.75f), new("t2", 3.27f, -0.8f),
        new("welder", 1.83f, -0.83f, "welderDrag1"), new("welder", 1f, -1f, "welderDrag2"),
        new("welder", 0.75f, -1.21f, "welderDrag3"), new("welder", -0.56f, -1.21f, "welderDrag7"),
    ];

    /// <summary>
    /// The same rows and arrow points have to hold for both players, so a value belongs in the
    /// tables only if it depends neither on the seed nor on how clumsily the parts are handled.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Every_step_of_the_body_stage_runs_as_its_table_row_says(int seed, bool clumsy)
    {
        // The run ends when the trim scene loads, which is the scene the finale row is given. Play
        // caches by scene, end, seed and clumsiness, so the (1, false) case shares its run with
        // the test below, and neither may change the lines it gets back.
        var run = JournalRuns.Play(SceneCatalog.Body, SceneCatalog.Trim, seed, clumsy);
        // Play hands back a failed run like any other, so the status is checked first. Otherwise a
        // run that stopped halfway would be reported as a missing step rather than with its own
        // outcome line.
        Assert.True(run.Outcome.ExitCode == 0, run.Outcome.Line);
        Table.Check(run.Lines);
        // A press is matched by object and, for the welder, by the last operation invoked on
        // scene2, which is how its four rows are told apart. Picked up after welderDrag2, it must
        // start the arrow's bob at exactly (1, -1 - 0.2, -1), in the frame of the press. A press
        // with no row is passed over, but a row that no press reaches fails, so an entry for
        // something the player does not pick up cannot stay here.
        ArrowTable.Check(SceneCatalog.Body, "scene2", run.Lines, Arrows);
    }

    // The checker itself: one value changed in a real journal fails the row it belongs to, naming the field.
    [Theory]
    [InlineData("target=\"white\" kind=Move", "duration=0.5", "duration=1", "row 19 whiteMove (\"white\"): time: 1 s, the table says 0.5 s")]
    [InlineData("target=\"glue\" kind=Move x=-3.356", "easeOutExpo", "linear", "row 16 RedPlace (\"glue\"): ease: linear, the table says easeOutExpo")]
    [InlineData("operation=\"RedPlace\"", "RedPlace", "WhitePlace", "row 16 RedPlace (\"glue\"): operation: scene2 runs WhitePlace (handler)")]
    [InlineData("schedule receiver=\"scene2\" operation=\"welderpart2stop\"", "delay=2.2", "delay=2.5", "row 11 welderstep2 (\"welder\"): schedule: welderpart2stop after 2.5 s")]
    [InlineData("particles object=\"Flare\" action=stop", "action=stop", "action=paused", "row 5 welderpart1 (\"Flare\"): time: particles Flare stops")]
    [InlineData("target=\"t2\" kind=Scale", "x=1.1", "x=1.2", "row 51 t2DistanceFarmula (\"t2\"): x: 1.2, the table says 1.1")]
    public void A_changed_value_in_the_journal_fails_its_row_by_name(string lineWith, string from, string to, string message)
    {
        // The edit below works on a list split from the text, so the cached run stays as it was
        // for the other tests.
        var run = JournalRuns.Play(SceneCatalog.Body, SceneCatalog.Trim, 1, false);
        // The journal is written with "\n" on every platform, so splitting and joining on it
        // leaves all the other lines unchanged.
        var lines = run.Text.Split('\n').ToList();
        // The first hit is the one altered, so the fragment must be specific enough. Rows 16, 18
        // and 42 all move the glue, hence the x=-3.356 that singles out row 16; only row 19 moves
        // the white part, so there the target and kind are enough.
        int at = lines.FindIndex(l => l.Contains(lineWith, StringComparison.Ordinal));
        // Without this check a fragment that has gone stale would surface as an index error at -1,
        // not as the text that was looked for.
        Assert.True(at >= 0, "no line with " + lineWith);
        // If the old value is not in the line, nothing changes, and the test then fails for want
        // of a failure message.
        lines[at] = lines[at].Replace(from, to, StringComparison.Ordinal);

        // The lines are parsed again because run.Lines still holds the unaltered values. Find
        // returns the failure as text, so its wording can be checked here.
        var failure = Table.Find(JournalLine.ParseAll(string.Join('\n', lines)));

        Assert.NotNull(failure);
        // The message names the row expected at that point, not the one the altered value would
        // suit: with RedPlace turned into WhitePlace it is still row 16 that fails, not row 21.
        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith("scene2 " + message, failure);
    }
}
