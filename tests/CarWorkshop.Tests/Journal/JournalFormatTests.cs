/*
 * Checks the run journal by making an engine do known things and reading the written lines back
 * through JournalLine. The small tests use a bare engine with a one-object or two-object scene and
 * a journal in memory or in a temporary file, while the seed test plays whole stages through
 * JournalRuns. Frame numbers matter throughout: each test steps at 1/60 s, so a time in seconds
 * becomes an exact frame. The second class runs the program's own entry point to check the
 * command-line option.
 */
using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Game;

namespace CarWorkshop.Tests.Journal;

/// <summary>The journal writes what happened, field by field, in a form that reads back exactly; it costs nothing per line.</summary>
[Collection(GameStateCollection.Name)]
public sealed class JournalFormatTests
{
    private static (Engine Engine, StringWriter Text) Journaled(Scene scene)
    {
        var engine = new Engine();
        var text = new StringWriter { NewLine = "\n" };
        engine.Journal = new RunJournal(text);
        engine.LoadSceneNow(scene);
        return (engine, text);
    }

    /// <summary>
    /// Operations are found by method name, so "go" and "later" in the tests must match these
    /// names, and the class name itself appears in the add line.
    /// </summary>
    public sealed class Steps : Component
    {
        /// <summary>
        /// A quote, a tab and a backslash would each break a naively quoted field, so the text
        /// shows that escaping and parsing undo each other.
        /// </summary>
        public void go() => Engine.Log.Write("said \"hi\"\tthen\\left");
        public void later() { }
    }

    [Fact]
    public void A_tween_request_is_written_with_every_field_as_given()
    {
        var scene = new Scene("s");
        var target = scene.Add("the \"nozzle\"");
        var receiver = scene.Add("stage");
        var (engine, text) = Journaled(scene);
        // One step brings the engine to frame 1 and gives the tween line its dt, 1/60 as a float:
        // 0.016666668.
        engine.Step(1f / 60f);

        engine.Tweens.startTween(new TweenRequest
        {
            target = target, kind = TweenKind.Move, x = -0.81f, z = 2.5f, local = true, duration = 0.4f, speed = 0.5f,
            ease = EaseCurve.easeOutBounce, loop = LoopMode.PingPong, delay = 0.25f, completionStep = "next", completionReceiver = receiver,
        });
        engine.Tweens.startTween(new TweenRequest { target = target, kind = TweenKind.Scale, position = new Vector3(1, 2, 3) });

        var lines = JournalLine.ParseAll(text.ToString()).Where(l => l.Event == "tween").ToList();
        var move = lines[0];
        Assert.Equal(1, move.Frame);
        // The list is compared in order and in full, so adding, dropping or moving a journal field
        // fails here. Values not given, such as y and path, are written as "-" rather than 0.
        string[] expected =
        [
            "target=the \"nozzle\"", "kind=Move", "x=-0.81", "y=-", "z=2.5", "px=-", "py=-", "pz=-", "local=true", "duration=0.4", "speed=0.5", "path=-",
            "ease=easeOutBounce", "loop=PingPong", "delay=0.25", "completion=next", "receiver=stage", "dt=0.016666668", "result=started",
        ];
        Assert.Equal(expected, move.Fields.Select(f => $"{f.Key}={f.Value}"));
        // Left out: ease easeOutExpo, duration 1, the target receives; the whole point given as one.
        var scale = lines[1];
        Assert.Equal(("1", "2", "3", "easeOutExpo", "1", "the \"nozzle\"", "-"),
            (scale["px"], scale["py"], scale["pz"], scale["ease"], scale["duration"], scale["receiver"], scale["completion"]));
    }

    [Fact]
    public void Invocations_name_their_cause_and_texts_read_back_exactly()
    {
        var scene = new Scene("s");
        var stage = scene.Add("stage");
        stage.AddComponent<Steps>();
        var (engine, text) = Journaled(scene);
        engine.Step(1f / 60f);

        engine.Invoke(stage, "go");
        // The stage has no such method; the line is still written, with found=false.
        engine.Invoke(stage, "nothing", InvokeCause.Handler);
        stage.GetComponent<Steps>()!.Invoke("later", 0.5f);
        engine.Tweens.startTween(new TweenRequest { target = stage, kind = TweenKind.Move, x = 1f, duration = 0.1f, completionStep = "later" });
        // Forty steps are about 0.67 s, enough for the 0.1 s tween and the 0.5 s delay to run out.
        for (int i = 0; i < 40; i++) engine.Step(1f / 60f);

        var lines = JournalLine.ParseAll(text.ToString());
        var seen = lines.Where(l => l.Event is "invoke" or "log" or "schedule")
            .Select(l => l.Event == "log" ? "log " + l["text"] : $"{l.Event} {(l.Has("cause") ? l["cause"] + " " : "")}{l["operation"]}"
                + (l.Has("found") ? " " + l["found"] : l.Has("delay") ? " " + l["delay"] : ""));
        // The invoke line precedes the log line because it is written before the method runs. The
        // completion comes before the delayed call, though requested after it, because 0.1 s ends
        // sooner.
        Assert.Equal(
        [
            "invoke call go true", "log said \"hi\"\tthen\\left", "invoke handler nothing false", "schedule later 0.5",
            "invoke completion later true", "invoke delayed later true",
        ], seen);
        Assert.Equal("s", lines[0]["name"]);
        Assert.Equal(("add", "stage", "Steps"), (lines[1].Event, lines[1]["object"], lines[1]["component"]));
        var completion = lines.First(l => l.Is("invoke", "cause", "completion"));
        var delayed = lines.First(l => l.Is("invoke", "cause", "delayed"));
        // Both were requested in frame 1: 0.1 s is 6 frames and 0.5 s is 30, giving frames 7 and
        // 31.
        Assert.Equal(1 + 6, completion.Frame);
        Assert.Equal(1 + 30, delayed.Frame);
    }

    [Fact]
    public void Writing_lines_allocates_nothing()
    {
        var scene = new Scene("s");
        var target = scene.Add("engine");
        target.Sprite = new Sprite();
        target.AddComponent<Steps>();
        var engine = new Engine();
        // A real file is used because a StringWriter's growing buffer would itself allocate.
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-journal-").FullName, "run.journal");
        using var journal = RunJournal.Open(path);
        engine.Journal = journal;
        engine.LoadSceneNow(scene);
        // Built once, outside the burst, so that the request is not counted as an allocation.
        var request = new TweenRequest { target = target, kind = TweenKind.Scale, x = 1.1f, y = 1.1f, duration = 0.4f, loop = LoopMode.PingPong };

        // A few lines a frame, as in play; each frame's end hands its lines to the file.
        void Burst()
        {
            for (int i = 0; i < 200; i++)
            {
                engine.Tweens.startTween(request);
                // The alpha alternates between 0 and 1, so each pass really changes the colour.
                target.Sprite.Color = Rgba.WhiteAlpha(i % 2);
                engine.Log.Write("hello welder");
                engine.Log.Write("X1 :", i * 0.01f);
                engine.Invoke(target, nameof(Steps.later));
                engine.Step(1f / 60f);
            }
        }
        // The first burst is a warm-up: one-time costs such as compiling methods and growing
        // buffers fall outside the measurement.
        Burst();
        long before = ThreadAllocations.Start();
        Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A journal that wrote nothing would also allocate nothing, so the line count shows that
        // the 400 passes were recorded.
        Assert.True(journal.Lines > 1000);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_write_the_same_journal()
    {
        // PlayNow rather than Play, whose cache would return the first run again and make the
        // comparison empty.
        var first = JournalRuns.PlayNow("scene2", "scene3", seed: 3, clumsy: true);
        var second = JournalRuns.PlayNow("scene2", "scene3", seed: 3, clumsy: true);

        Assert.Equal(0, first.Outcome.ExitCode);
        Assert.True(first.Lines.Count > 300);
        Assert.Equal(first.Text, second.Text);
    }
}

/// <summary>--journal writes a file only when asked, and a journal that cannot be written stops start-up like a bad log file.</summary>
[Collection("console")]
public sealed class JournalOptionTests
{
    [Fact]
    public void The_option_writes_the_run_and_a_path_that_cannot_be_written_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("cw-journal-").FullName;
        var journal = Path.Combine(folder, "bench.journal");
        string[] common = ["--headless", "--scene", "benchheavy", "--max-seconds", "0.2", "--settings", Path.Combine(folder, "settings.json")];

        // This run must come first, since the search would otherwise find the file written by the
        // next one.
        Assert.Equal(0, RunMain([.. common]).Status);
        Assert.Empty(Directory.GetFiles(folder, "*.journal", SearchOption.AllDirectories));

        Assert.Equal(0, RunMain([.. common, "--journal", journal]).Status);
        var lines = JournalLine.ParseAll(File.ReadAllText(journal));
        Assert.Equal(("scene", "benchheavy"), (lines[0].Event, lines[0]["name"]));
        // A tween after frame 0 shows that play was recorded, not just the loading of the scene.
        Assert.Contains(lines, l => l.Event == "tween" && l.Frame > 0);

        // The path is an existing folder, which cannot be opened as a file.
        var (status, error) = RunMain([.. common, "--journal", folder]);
        Assert.Equal(2, status);
        Assert.StartsWith($"car-workshop: cannot write the journal to {folder}: ", error);
    }

    private static (int Status, string Error) RunMain(string[] args) => CarWorkshop.Tests.Desktop.CommandLineTests.RunMain(args);
}
