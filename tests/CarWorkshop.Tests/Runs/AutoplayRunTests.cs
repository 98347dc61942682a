/*
 * Checks that an autoplay run which reaches its goal scene still ends with status 1 if a component
 * threw or scene data was missing. Each case builds a two-scene library in memory, whose start
 * scene holds a Faulty component set up from the JSON fields, and lets HeadlessRunner.Autoplay
 * play it until "goal".
 */
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>A player's run reaching its goal is only a success when nothing went wrong on the way.</summary>
[Collection("game state")]
public sealed class AutoplayRunTests
{
    public sealed class Faulty : Component
    {
        public bool fail;
        public string? require;

        protected internal override void Update()
        {
            // The scene change is requested before the throw or the failed Require, so the goal is
            // reached in each case and only the trouble differs.
            Engine.LoadScene("goal");
            if (fail) throw new InvalidOperationException("boom");
            if (require is not null) Require(require);
        }
    }

    [Theory]
    [InlineData("", 0, "")]
    [InlineData(""" "fail": true """, 1, ", but 1 faults were caught (see stderr)")]
    [InlineData(""" "require": "Flare" """, 1, ", but the scene data lacked: Faulty required \"Flare\"")]
    public void Reaching_the_goal_scene_counts_only_without_faults_or_missing_scene_data(string fields, int status, string trouble)
    {
        GameAssembly.ResetProcessState();
        var scenes = new SceneLibrary(GameAssembly.ContentRoot, new ComponentRegistry(GameAssembly.Assembly, typeof(Faulty).Assembly));
        string comma = fields.Length > 0 ? "," : "";
        scenes.Add("start", $$"""{ "objects": [ { "name": "stage", "components": [ { "type": "Faulty"{{comma}} {{fields}} } ] } ] }""", "start.json");
        scenes.Add("goal", """{ "objects": [] }""", "goal.json");
        var warnings = EngineWarnings.Output;
        // The warnings writer is static, so it is silenced for the expected trouble and put back
        // in the finally block, even when an assertion fails.
        EngineWarnings.Output = TextWriter.Null;
        try
        {
            var engine = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
            engine.LoadSceneNow("start");

            var outcome = HeadlessRunner.Autoplay(engine, seed: 1, clumsy: false, until: "goal", maxSeconds: 5);

            Assert.Equal("goal", outcome.Reached);
            Assert.Equal(status, outcome.ExitCode);
            // The wall time varies from run to run, so only the end is compared; with no trouble
            // the line must stop right after "s wall".
            Assert.EndsWith("s wall" + trouble, outcome.Line);
        }
        finally
        {
            EngineWarnings.Output = warnings;
        }
    }
}
