/*
 * Plays a stage with the built-in player and checks the exact sequence of texts its progress line
 * shows. Lines loads the scene, steps the engine until the next scene loads, and gathers each
 * changed text; the tests compare that list with one written out in full. Since the sequence must
 * match entirely, a skipped, repeated or swapped count fails the test.
 */
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>The progress line at the top of the trim stage, the lights stage and the cash machine, as the built-in player sees it through a whole stage.</summary>
[Collection("game state")]
public sealed class ProgressLineRunTests
{
    /// <summary>Every text the line showed, in order, from the scene start until <paramref name="until"/> loads.</summary>
    private static List<string> Lines(string scene, string until, int seed)
    {
        GameAssembly.ResetProcessState();
        var engine = GameAssembly.CreateEngine(GameAssembly.LoadScenes(), seed, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow(scene);
        // Looked up once, after the scene has loaded; the loop then reads the same text object
        // frame by frame.
        var progress = engine.Find("progress")!.Text!;
        var player = new Autoplayer(engine, seed, clumsy: false);
        bool reached = false;
        engine.SceneLoaded += s => reached |= s.Name == until;
        var lines = new List<string>();
        while (!reached && engine.Time.Now < 200)
        {
            player.BeforeStep();
            engine.Step(HeadlessRunner.Step);
            // The awaited scene has loaded within this step, so the old stage's text is not read
            // again.
            if (reached) break;
            // Empty text is skipped and a text standing for many frames is listed once; one that
            // came back after a different text would be listed again.
            if (progress.Value.Length > 0 && (lines.Count == 0 || lines[^1] != progress.Value)) lines.Add(progress.Value);
        }
        Assert.True(reached, player.Status);
        Assert.Equal(0, engine.Faults);
        return lines;
    }

    [Fact]
    public void The_trim_stage_counts_each_part_and_then_its_glue_pass()
    {
        static string Line(int parts, int glue) => $"Parts {parts}/5     Glue {glue}/5";

        // One opening text plus five parts and five glue passes make eleven; two counts rising in
        // the same frame would drop a text.
        Assert.Equal(
            [Line(0, 0), Line(1, 0), Line(1, 1), Line(2, 1), Line(2, 2), Line(3, 2), Line(3, 3), Line(4, 3), Line(4, 4), Line(5, 4), Line(5, 5)],
            Lines(SceneCatalog.Trim, SceneCatalog.Lights, seed: 1));
    }

    [Fact]
    public void The_lights_stage_counts_the_bumper_its_weld_and_each_light_with_its_glue_pass()
    {
        static string Line(int parts, int welds, int glue) => $"Parts {parts}/4     Welds {welds}/1     Glue {glue}/3";

        // The first part is followed by the weld, the other three by glue: 1 + 4 + 1 + 3 = 9
        // texts.
        Assert.Equal(
            [Line(0, 0, 0), Line(1, 0, 0), Line(1, 1, 0), Line(2, 1, 0), Line(2, 1, 1), Line(3, 1, 1), Line(3, 1, 2), Line(4, 1, 2), Line(4, 1, 3)],
            Lines(SceneCatalog.Lights, SceneCatalog.CashMachine, seed: 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_cash_machine_counts_its_five_steps_one_by_one(int seed)
    {
        Assert.Equal(["Steps 0/5", "Steps 1/5", "Steps 2/5", "Steps 3/5", "Steps 4/5", "Steps 5/5"], Lines(SceneCatalog.CashMachine, SceneCatalog.Final, seed));
    }
}
