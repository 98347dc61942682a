using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>Components on objects that lack what they need: the scene file is rejected at the component's line, and in play the step ends
/// quietly with the miss noted, instead of a fault every frame.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MissingPartsTests
{
    [Theory]
    [InlineData("bgScrollling without a sprite", "component bgScrollling on \"background\" needs a sprite with a material",
        """{ "name": "background", "components": [ { "type": "bgScrollling", "speed": 0.1 } ] }""")]
    [InlineData("bgScrollling without a material", "component bgScrollling on \"background\" needs a sprite with a material",
        """{ "name": "background", "sprite": { "image": "Art/background.svg" }, "components": [ { "type": "bgScrollling" } ] }""")]
    [InlineData("BlinkEffect without a sprite", "component BlinkEffect on \"star\" needs a sprite",
        """{ "name": "star", "components": [ { "type": "BlinkEffect" } ] }""")]
    [InlineData("placement handler without a sprite", "component distance_formula on \"engine\" needs a sprite",
        """{ "name": "engine", "components": [ { "type": "distance_formula" } ] }""")]
    [InlineData("stage without its loading screen", "component scene2 on \"scene2\" needs \"loadingscene\"",
        """{ "name": "scene2", "components": [ { "type": "scene2" } ] }""")]
    [InlineData("stage whose bar has no sprite", "component scene2 on \"scene2\" needs \"bar\", an object with a sprite",
        """{ "name": "bar" }, { "name": "scene2", "components": [ { "type": "scene2", "loadingscene": "bar", "bar": "bar" } ] }""")]
    [InlineData("settings card whose switch look no sprite of the card draws",
        "component SettingsCard on \"settingsCard\" needs \"Art/button-gray.svg\" as the image of a sprite on the card, for a switch's look",
        """{ "name": "card", "sprite": { "image": "Art/button-grey.svg" } }, { "name": "settingsCard", "components": [ { "type": "SettingsCard", "card": "card", "offLook": "Art/button-gray.svg" } ] }""")]
    public void A_component_on_an_object_that_lacks_what_it_needs_is_rejected_at_its_line(string what, string fault, string objects)
    {
        var library = new SceneLibrary(GameAssembly.ContentRoot, GameAssembly.Registry());
        var json = "{ \"objects\": [\n" + objects.Replace("\"components\"", "\n\"components\"", StringComparison.Ordinal) + "\n] }";

        var e = Assert.Throws<SceneDataException>(() => library.Add("scene2", json, "Scenes/scene2.json"));

        Assert.Equal(fault, e.Fault);
        Assert.True(e.Line == 3, $"{what}: line {e.Line}");
    }

    // A step that offers a part without a sprite, and a press on a part whose slot has none: the scene data is short of a part,
    // so the step or the press ends there, the miss is noted once, and nothing is reported as a fault.
    [Theory]
    [InlineData("offered part without a sprite", "distance_formula needs a sprite on \"bolt\"")]
    [InlineData("slot without a sprite", "distance_formula needs a sprite on \"enginea\"")]
    public void In_play_an_object_that_lacks_a_part_ends_the_step_as_a_missing_object_would(string what, string miss)
    {
        var run = Fixture(Sprite("engine", -4f, -3f, order: 50) + Plain("enginea") + Plain("bolt") + Plain("scene2"));
        StageOperations.On(run, "scene2");
        var offer = run["scene2"].AddComponent<Offers>();
        var warnings = EngineWarnings.Output;
        EngineWarnings.Output = TextWriter.Null;
        try
        {
            offer.part = what.StartsWith("offered", StringComparison.Ordinal) ? "bolt" : "engine";
            run.Engine.Invoke(run["scene2"], nameof(Offers.Offer));
            run.Frames(2);
            run.Drag(run["engine"].Position, new Vector3(3, 2, 0), frames: 6);
            run.Frames(2);
        }
        finally
        {
            EngineWarnings.Output = warnings;
        }

        Assert.Equal(0, run.Engine.Faults);
        Assert.Contains(miss, run.Engine.Diagnostics.Misses);
        Assert.Equal(offer.part == "engine", run["engine"].GetComponent<distance_formula>() is not null);
        Assert.Null(run["bolt"].GetComponent<distance_formula>());
        Assert.True(offer.reachedEnd == (offer.part == "engine"), what);
    }

    /// <summary>A step that attaches a placement handler, as the stage controllers do.</summary>
    public sealed class Offers : Component
    {
        public string part = "";
        public bool reachedEnd;

        public void Offer()
        {
            Require(part).AddComponent<distance_formula>();
            reachedEnd = true;
        }
    }
}
