/*
 * Steps a headless engine through the cash machine scene with an automatic player and compares
 * what the journal and log recorded with an expected sequence. PlayNow makes a run, Play caches
 * it, and StageLines cuts the journal down to the stage's own lines. StepTable builds the expected
 * rows for one amount from small formatting helpers, and the row-by-row test walks both lists in
 * step, checking text and waiting times. The card's return overlaps the finale in time, so
 * IsCardReturn splits its lines off for a separate check. The runs sit in a static dictionary
 * shared by the tests, so a test must read a Run without changing it.
 */
using System.Globalization;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Game;
using CarWorkshop.Game.Payment;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;

namespace CarWorkshop.Tests.Runs;

/// <summary>Whole plays of the cash machine by the built-in player, one per amount, checked against the stage's step table through the run's journal.</summary>
[Collection("game state")]
public sealed class CashMachineRunTests
{
    /// <summary>
    /// Stage is held after its scene has been left, so tests can read its closing field values.
    /// Faults adds the engine's faults to its diagnostic misses, so a single comparison with zero
    /// covers both.
    /// </summary>
    private sealed record Run(scene6 Stage, List<string> Log, List<JournalLine> Journal, bool Reached, int Faults, float Dt);

    /// <summary>
    /// Frame rate is part of the key because seed 4 is played at both 60 and 40 frames per second,
    /// and those runs differ in step length and timing.
    /// </summary>
    private static readonly Dictionary<(int Seed, bool Clumsy, int Fps), Run> Runs = new();

    /// <summary>The player from the scene start to the final screen, headless at a steady frame rate, with a journal; one run per seed, shared.</summary>
    private static Run Play(int seed, bool clumsy = false, int fps = 60)
    {
        // The chained assignment fills the cache and the local together. A play that throws stores
        // nothing, so the next caller plays again.
        if (!Runs.TryGetValue((seed, clumsy, fps), out var run)) Runs[(seed, clumsy, fps)] = run = PlayNow(seed, clumsy, fps);
        return run;
    }

    /// <summary>
    /// Bypasses the cache and makes a new engine per call, which a test comparing two separate
    /// plays relies on.
    /// </summary>
    private static Run PlayNow(int seed, bool clumsy, int fps)
    {
        // Comes before the engine is built, so that state left by an earlier run in the same
        // process does not carry over into this one.
        GameAssembly.ResetProcessState();
        var log = new List<string>();
        // A fixed line end keeps the journal text the same on every platform; StringWriter would
        // otherwise use the platform's own.
        var text = new StringWriter { NewLine = "\n" };
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.InMemory(), static s => new RecordingAdService(s),
            new DebugLog(null) { Listener = log.Add });
        // Attached before the scene loads, because StageLines starts collecting only at the
        // journal's scene line for this stage.
        engine.Journal = new RunJournal(text);
        engine.LoadSceneNow(SceneCatalog.CashMachine);
        var stage = engine.Find("scene6")!.GetComponent<scene6>()!;
        var player = new Autoplayer(engine, seed, clumsy);
        bool reached = false;
        // The or-assignment keeps the flag set once the final screen has loaded, whatever loads
        // later; this flag ends the loop below.
        engine.SceneLoaded += s => reached |= s.Name == SceneCatalog.Final;
        float dt = 1f / fps;
        // The limit of 120 on the engine's clock makes a stuck play end with Reached false, which
        // the tests assert on, instead of looping forever.
        while (!reached && engine.Time.Now < 120)
        {
            // The player acts before the step so that its input is there for the frame about to
            // run.
            player.BeforeStep();
            engine.Step(dt);
        }
        // Closed before the text is read, so that nothing is still waiting to be written. A
        // StringWriter's text stays readable after disposal.
        engine.Journal.Dispose();
        return new Run(stage, log, JournalLine.ParseAll(text.ToString()), reached, engine.Faults + engine.Diagnostics.Misses.Count, dt);
    }

    // Seeds whose player picks each amount, and one run at 40 frames per second.
    public static TheoryData<string, int, int> Amounts() => new() { { "5k", 4, 60 }, { "10k", 6, 60 }, { "15k", 1, 60 }, { "20k", 3, 60 }, { "5k", 4, 40 } };

    /// <summary>One expected journal line of a step, and optionally when it comes: <paramref name="Seconds"/> after the row named <paramref name="After"/>.</summary>
    private sealed record Row(string Step, string Line, string? After = null, double Seconds = 0);

    /// <summary>
    /// The journal is compared as text, so numbers must not follow the machine's culture: -0.07f
    /// has to give "-0.07", not "-0,07".
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Builds the full journal text of a move, with "-" for values not given. The completion name
    /// is quoted, but a missing one is a bare "-". The "dt=@" mark is replaced with the run's step
    /// length by the test, since the table is built without knowing the frame rate.
    /// </summary>
    private static string Move(string target, float x, float y, float seconds, string? next, string ease = "linear") =>
        $"tween target=\"{target}\" kind=Move x={F(x)} y={F(y)} z=- px=- py=- pz=- local=true duration={F(seconds)} speed=- path=- ease={ease} loop=None delay=0 completion={(next is null ? "-" : $"\"{next}\"")} receiver=\"scene6\" dt=@ result=started";
    private static string Colour(string o, int a) => $"colour object=\"{o}\" r=1 g=1 b=1 a={a}";
    private static string Button(string o, bool on) => $"interactable object=\"{o}\" value={(on ? "true" : "false")}";
    private static string Invoke(string cause, string op) => $"invoke cause={cause} receiver=\"scene6\" operation=\"{op}\" found=true";
    private static string Schedule(string op, float s) => $"schedule receiver=\"scene6\" operation=\"{op}\" delay={F(s)}";
    private static string Log(string text) => $"log text=\"{text}\"";
    private static string Place(string o, float x, float y, float z) => $"place object=\"{o}\" x={F(x)} y={F(y)} z={F(z)} local=true";

    /// <summary>
    /// The order matters: it is the order in which the stage disables the amount buttons and, for
    /// 5k, hides them. show1 enables them in another order, so those rows are written out by hand.
    /// </summary>
    private static readonly string[] AmountNames = ["5k", "10k", "15k", "20k"];
    /// <summary>
    /// Operation numbers are not the digits they stand on: btn3 belongs to the object named "6", so
    /// pressing it must disable "6".
    /// </summary>
    private static readonly Dictionary<string, string> DigitOfOperation = new() { ["btn1"] = "0", ["btn2"] = "1", ["btn3"] = "6", ["btn4"] = "8" };

    /// <summary>The stage's operations table as journal rows, for one amount and the order the digits were pressed in.</summary>
    private static List<Row> StepTable(string amount, IReadOnlyList<string> digitOperations)
    {
        // Row order is the expected journal order, also within one frame. A step name is also the
        // key by which a later row's After finds its time, so renaming one means renaming its
        // references.
        var rows = new List<Row>
        {
            new("scene start", Log("66")),
            new("bar full: opening tween", Move("s", -0.07f, -2.7f, 1f, null)),
            new("keypad pressed", Invoke("button", "keypad")),
            new("keypad phase 0: disable keypad", Button("keypad", false)),
            new("keypad phase 0: hide text1", Colour("text1", 0)),
            new("keypad phase 0: show 0", Colour("0", 1)),
            new("keypad phase 0: show 1", Colour("1", 1)),
            new("keypad phase 0: show 6", Colour("6", 1)),
            new("keypad phase 0: show 8", Colour("8", 1)),
            new("keypad phase 0: log", Log("counter 0")),
        };
        // The digits may be pressed in any order, so these rows follow the order found in the run
        // instead of a fixed one.
        foreach (var digit in digitOperations)
        {
            rows.Add(new($"{digit} pressed", Invoke("button", digit)));
            rows.Add(new($"{digit}: disable its own button", Button(DigitOfOperation[digit], false)));
        }
        // An After must name a row further up, because its time is looked up while walking down
        // the list. A line ending in "*" is matched by its beginning only, which lets the voice
        // row accept any object whose name starts with "voice".
        rows.AddRange(
        [
            new("per-frame check: log", Log("Yes")),
            new("per-frame check: hide 0", Colour("0", 0)),
            new("per-frame check: hide 1", Colour("1", 0)),
            new("per-frame check: hide 6", Colour("6", 0)),
            new("per-frame check: hide 8", Colour("8", 0)),
            new("per-frame check: show text2", Colour("text2", 1)),
            new("per-frame check: cardMove after 0.5 s", Schedule("cardMove", 0.5f)),
            new("cardMove", Invoke("delayed", "cardMove"), "per-frame check: log", 0.5),
            new("cardMove: card in place", Place("card", 1.81f, -2.6f, 0f)),
            new("cardMove: cardInd after 0.1 s", Schedule("cardInd", 0.1f)),
            new("cardInd", Invoke("delayed", "cardInd"), "cardMove", 0.1),
            new("cardInd: hint pulse", "tween target=\"card\" kind=Scale x=1.2 y=1.2 z=- px=- py=- pz=- local=false duration=0.4 speed=- path=- ease=linear loop=PingPong delay=0 completion=- receiver=\"card\" dt=@ result=started"),
            new("cardInd: the handler brings a collider", "collider object=\"card\" present=true"),
            new("cardInd: drag handler after the pulse", "add object=\"card\" component=Drag"),
            new("card in its box: collider off", "collider object=\"card\" present=false"),
            new("card in its box: log", Log("ranch2 in the drag")),
            new("card in its box: arrow hidden", Colour("Arrow", 0)),
            new("cardStep", Invoke("handler", "cardStep")),
            new("cardStep: card at the slot", Place("card", 1.81f, -1.58f, 0f)),
            new("cardStep: cardMove2 after 0.01 s", Schedule("cardMove2", 0.01f)),
            new("card in its box: handler gone at the frame's end", "remove object=\"card\" component=Drag"),
            new("cardMove2", Invoke("delayed", "cardMove2"), "cardStep", 0.01),
            new("cardMove2: card goes in", Move("card", 1.81f, -0.67f, 2f, "show1")),
            new("show1", Invoke("completion", "show1"), "cardMove2", 2),
            new("show1: enable keypad", Button("keypad", true)),
            new("show1: hide text2", Colour("text2", 0)),
            new("show1: show text1", Colour("text1", 1)),
            new("show1: show text3", Colour("text3", 1)),
            new("show1: enable 5k", Button("5k", true)),
            new("show1: enable 15k", Button("15k", true)),
            new("show1: enable 20k", Button("20k", true)),
            new("show1: enable 10k", Button("10k", true)),
            new("keypad pressed again", Invoke("button", "keypad")),
            new("keypad phase 1: log", Log("c 1")),
            new("keypad phase 1: disable keypad", Button("keypad", false)),
            new("keypad phase 1: show 5k", Colour("5k", 1)),
            new("keypad phase 1: show 10k", Colour("10k", 1)),
            new("keypad phase 1: show 15k", Colour("15k", 1)),
            new("keypad phase 1: show 20k", Colour("20k", 1)),
            new("keypad phase 1: hide text1", Colour("text1", 0)),
            new("keypad phase 1: hide text3", Colour("text3", 0)),
        ]);
        // Drops the trailing "k" and puts it in front: "15k" gives "k15", the operation the button
        // invokes.
        string op = "k" + amount[..^1];
        rows.Add(new($"{op} pressed", Invoke("button", op)));
        foreach (var a in AmountNames) rows.Add(new($"{op}: disable {a}", Button(a, false)));
        rows.Add(new($"{op}: log", Log(amount)));
        // Only 5k hides the amounts straight away. m3bahir hides them again for every amount, so a
        // 5k run has these four colour lines twice and four more rows than the others.
        if (amount == "5k")
            foreach (var a in AmountNames) rows.Add(new($"{op}: hide {a} at once", Colour(a, 0)));
        // The waits chain from the press: 0.1 s to moneyBahir, three moves of 2 s to rectBahir, 2
        // s to lastStep and 1 s to nextPart, about 9.1 s in all. The rect's 1.7 s move has no
        // completion, so lastStep hangs on its own 2 s delay and not on that move.
        rows.AddRange(
        [
            new($"{op}: moneyBahir after 0.1 s", Schedule("moneyBahir", 0.1f)),
            new("moneyBahir", Invoke("delayed", "moneyBahir"), $"{op} pressed", 0.1),
            new("moneyBahir: m1 out", Move("m1", -0.92f, -2.2f, 2f, "m2bahir")),
            new("m2bahir", Invoke("completion", "m2bahir"), "moneyBahir", 2),
            new("m2bahir: m2 out", Move("m2", -0.92f, -2.09f, 2f, "m3bahir")),
            new("m3bahir", Invoke("completion", "m3bahir"), "m2bahir", 2),
            new("m3bahir: m3 out", Move("m3", -0.92f, -1.92f, 2f, "rectBahir")),
            new("m3bahir: show text4", Colour("text4", 1)),
            new("m3bahir: hide 5k", Colour("5k", 0)),
            new("m3bahir: hide 10k", Colour("10k", 0)),
            new("m3bahir: hide 15k", Colour("15k", 0)),
            new("m3bahir: hide 20k", Colour("20k", 0)),
            new("rectBahir", Invoke("completion", "rectBahir"), "m3bahir", 2),
            new("rectBahir: rect moves, no completion step", Move("rect", 1.82f, 1.22f, 1.7f, null)),
            new("rectBahir: card return starts", Log("ff")),
            new("rectBahir: lastStep after 2 s", Schedule("lastStep", 2f)),
            new("lastStep", Invoke("delayed", "lastStep"), "rectBahir", 2),
            new("lastStep: next button bounces in", Move("next", 2.77f, -2.67f, 1f, "nextPart", "easeOutBounce")),
            new("lastStep: a voice line", "audio object=\"voice*"),
            new("nextPart", Invoke("completion", "nextPart"), "lastStep", 1),
            new("nextPart: stars", "particles object=\"stars\" action=play"),
            new("nextPart: their sound", "audio object=\"pa\" action=play"),
            new("nextPart: stars stop", "particles object=\"stars\" action=stop", "nextPart", 3),
            new("next pressed", Invoke("button", "next")),
            new("next: the final screen", "scene name=\"scene5\""),
        ]);
        return rows;
    }

    /// <summary>
    /// Cuts after the second space, dropping the two leading fields so that lines compare by
    /// content alone; time is checked separately through the Time property.
    /// </summary>
    private static string Body(JournalLine l) => l.Text[(l.Text.IndexOf(' ', l.Text.IndexOf(' ') + 1) + 1)..];

    /// <summary>The card return's lines: its moves and its "hfd" lines, checked on their own, since they run alongside the finale.</summary>
    private static bool IsCardReturn(JournalLine l) =>
        (l.Event == "tween" && l["target"] == "card" && l["speed"] != "-") || l.Is("log", "text", "hfd");

    /// <summary>The stage's own lines of the run: everything from the scene start to the final screen except presses, sounds, button
    /// looks, the music and components other than the card's handler.</summary>
    private static List<JournalLine> StageLines(Run run)
    {
        var lines = new List<JournalLine>();
        bool inStage = false;
        foreach (var l in run.Journal)
        {
            // Every scene line switches collecting on or off, so lines from before the stage are
            // left out.
            if (l.Event == "scene") inStage = l["name"] == SceneCatalog.CashMachine;
            // The scene line that leaves the stage has just turned inStage off, yet it is let
            // through once lines have been collected, because the table's last row expects it.
            if (!inStage && !(l.Event == "scene" && lines.Count > 0)) continue;
            if (l.Event is "press" or "release" or "sound" or "look") continue;
            if (l.Event is "add" or "remove" && l["component"] != "Drag") continue;
            // The stage's own scene line is dropped after it has switched collecting on, so the
            // first collected line can be the "66" log that heads the table.
            if (l.Is("audio", "object", "music") || (l.Event == "scene" && l["name"] == SceneCatalog.CashMachine)) continue;
            lines.Add(l);
            // Stops at the scene that follows the stage, so nothing from the final screen itself
            // is compared.
            if (l.Event == "scene") break;
        }
        return lines;
    }

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_stage_runs_its_operations_table_row_by_row(string amount, int seed, int fps)
    {
        var run = Play(seed, fps: fps);
        Assert.True(run.Reached);
        Assert.Equal(0, run.Faults);
        double frame = run.Dt;
        string dt = F(run.Dt);
        var lines = StageLines(run);
        var digits = lines.Where(l => l.Event == "invoke" && l["operation"].StartsWith("btn", StringComparison.Ordinal)).Select(l => l["operation"]).ToList();
        // Sorting first allows any order while still requiring each of the four operations exactly
        // once; a repeated or missing digit fails here, before the table is built.
        Assert.Equal(["btn1", "btn2", "btn3", "btn4"], digits.Order());

        var rows = StepTable(amount, digits);
        var main = lines.Where(l => !IsCardReturn(l)).ToList();
        // Holds the journal time of each step already matched, for rows that state a wait.
        var at = new Dictionary<string, double>();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            Assert.True(i < main.Count, $"row {i + 1} \"{row.Step}\": the journal ended before it");
            var body = Body(main[i]);
            var line = row.Line.Replace("dt=@", "dt=" + dt);
            // Apart from the prefix rows the match is exact, so a changed number format or field
            // order in the journal fails too.
            bool match = line.EndsWith('*') ? body.StartsWith(line[..^1], StringComparison.Ordinal) : body == line;
            Assert.True(match, $"row {i + 1} \"{row.Step}\": expected\n  {line}\nfound {main[i]}");
            at.TryAdd(row.Step, main[i].Time);
            if (row.After is { } after)
            {
                double waited = main[i].Time - at[after];
                // Delayed work can only show up on a frame, so one frame of drift is allowed plus
                // a little for rounding: about 0.0168 s at 60 frames per second and 0.0251 s at
                // 40.
                Assert.True(Math.Abs(waited - row.Seconds) <= frame + 1e-4, $"row {i + 1} \"{row.Step}\" came {waited:0.000} s after \"{after}\", not {row.Seconds} s");
            }
        }
        // The loop catches missing or wrong lines; this catches extra ones after the last row.
        Assert.Equal(rows.Count, main.Count);

        // The card return: 21 moves from -1.36 down by 0.04 in 32-bit steps, at 5 units per second, 0.2 s apart, each followed by "hfd" 0.1 s later.
        var card = lines.Where(IsCardReturn).ToList();
        double start = at["rectBahir"];
        // Kept as a float and stepped by repeated subtraction, so that it gathers the same
        // rounding as the journalled targets, which are compared as text.
        float t1 = -1.36f;
        for (int k = 0; k < 21; k++)
        {
            // Lines come in pairs, the move at 2k and its "hfd" at 2k + 1, so both must exist
            // before either is read.
            Assert.True(2 * k + 1 < card.Count, $"card return move {k + 1}: the sequence ended after {card.Count / 2} moves");
            var move = card[2 * k];
            var expected = Move("card", 1.81f, t1, 1f, null, "easeOutElastic").Replace("speed=-", "speed=5").Replace("dt=@", "dt=" + dt);
            Assert.True(expected == Body(move), $"card return move {k + 1}: expected\n  {expected}\nfound {move}");
            // The first move is due 0.1 s after rectBahir and the last, k = 20, at 4.1 s.
            // Measuring from the start instead of from the previous move keeps drift from building
            // up unnoticed.
            Assert.True(Math.Abs(move.Time - start - (0.1 + 0.2 * k)) <= frame + 1e-4, $"card move {k + 1} at {move.Time - start:0.000} s after rectBahir");
            var said = card[2 * k + 1];
            Assert.True(Body(said) == Log("hfd"), $"card return move {k + 1}: \"hfd\" expected, found {said}");
            Assert.True(Math.Abs(said.Time - move.Time - 0.1) <= frame + 1e-4, $"hfd {k + 1} came {said.Time - move.Time:0.000} s after its move");
            // Lowered after the comparison: the last move is expected at about -2.16, and the
            // value then ends near -2.2.
            t1 -= 0.04f;
        }
        Assert.True(card.Count == 42, $"the card return went on past 21 moves: {card.Count / 2}");
        // The finale begins while the card is still coming out.
        Assert.True(at["lastStep"] < card[^1].Time);
    }

    [Theory]
    [MemberData(nameof(Amounts))]
    public void Each_amount_plays_the_stage_through_to_the_final_screen(string amount, int seed, int fps)
    {
        var run = Play(seed, fps: fps);

        Assert.True(run.Reached);
        Assert.Equal(0, run.Faults);
        // The complete log in order, 28 entries: seven single messages, then the 21 "hfd" lines.
        // An extra message anywhere fails the test.
        string[] expected = ["66", "counter 0", "Yes", "ranch2 in the drag", "c 1", amount, "ff", .. Enumerable.Repeat("hfd", 21)];
        Assert.Equal(expected, run.Log);
        var targets = run.Journal.Where(IsCardReturn).Where(l => l.Event == "tween").Select(l => l.Number("y")!.Value).ToList();
        Assert.Equal(21, targets.Count);
        // The first target is the untouched starting value and is compared exactly; the last has
        // been through 20 subtractions, so it gets a tolerance.
        Assert.Equal(-1.36f, targets[0]);
        Assert.True(Math.Abs(targets[^1] - -2.16f) < 1e-5f, $"the last target is {targets[^1]}");
        // 32-bit steps: -2.2 to float precision, not the double -2.2 a wider type would reach.
        Assert.True(Math.Abs(run.Stage.t1 - -2.2f) < 1e-6f, $"t1 ends at {run.Stage.t1}");
        Assert.Equal(5, run.Stage.counter);
        Assert.Equal(1, run.Stage.counter1);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, true)]
    public void A_clumsy_player_presses_every_key_twice_drops_the_card_short_and_still_pays_once(int seed, bool dropsCard)
    {
        var run = Play(seed, clumsy: true);

        Assert.True(run.Reached);
        Assert.Equal(0, run.Faults);
        // Dropped short, the card jumps back and pulses on; the handler goes only when the card reaches its box.
        Assert.Equal(dropsCard ? 2 : 1, run.Journal.Count(l => l.Is("release", "object", "card")));
        // A card dropped short must not lose its handler, so even the runs with two releases may
        // record just one removal.
        Assert.Single(run.Journal, l => l.Is("remove", "component", "Drag"));
        Assert.Single(run.Log, "ranch2 in the drag");
        var presses = run.Journal.Count(l => l.Event == "press" && l["object"] is "0" or "1" or "6" or "8");
        // Four keys pressed twice each make eight presses, but only four operations are expected
        // below: a key's first press disables it, so the second invokes nothing.
        Assert.Equal(8, presses);
        var digitCalls = run.Journal.Count(l => l.Event == "invoke" && l["operation"].StartsWith("btn", StringComparison.Ordinal));
        Assert.Equal(4, digitCalls);
        // The amounts are the only expected messages that end in "k", so one match means a single
        // amount was paid.
        Assert.Single(run.Log, l => l.EndsWith('k'));
        Assert.Single(run.Log, "c 1");
        Assert.Equal(21, run.Log.Count(l => l == "hfd"));
    }

    [Fact]
    public void The_same_seed_plays_the_same_clumsy_run()
    {
        // PlayNow and not Play: the cache would hand back the same run twice and the comparison
        // would prove nothing.
        var a = PlayNow(5, clumsy: true, fps: 60);
        var b = PlayNow(5, clumsy: true, fps: 60);

        // Compares whole lines, leading fields included, so the two runs must agree in timing as
        // well as in content.
        Assert.Equal(a.Journal.Select(l => l.Text), b.Journal.Select(l => l.Text));
    }
}
