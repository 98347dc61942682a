using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>What is left of a placement: a part that takes no more presses, and a stage step that ends its handler when scene data fails it.</summary>
[Collection(GameStateCollection.Name)]
public sealed class PlacedPartTests
{
    // The demo stage brings the engine in and offers it; its enginePlace needs "welder", which this scene may lack.
    private static GameRun Stage(bool withWelder) => Fixture(
        Sprite("engine", -6f, -2.7f, order: 20) + Sprite("enginea", 2f, 1f, alpha: 0f) +
        (withWelder ? Sprite("welder", -6f, -4f, "Art/welder.svg") : "") +
        Sprite("Arrow", 0f, 0f, "Art/arrow.svg", order: 200, alpha: 0f) +
        Plain("scene2", """ "components": [ { "type": "DemoStage" } ] """));

    [Fact]
    public void A_placed_part_loses_its_handler_and_its_collider_and_a_press_on_it_reaches_nothing()
    {
        var run = Stage(withWelder: true);
        run.Seconds(1.2f);
        var engine = run["engine"];
        Assert.NotNull(engine.GetComponent<distance_formula>());

        run.Drag(engine.Position, run["enginea"].Position);
        Assert.Equal(1, GameManager.Instance.d);
        Assert.Null(engine.GetComponent<distance_formula>());
        Assert.Null(engine.Collider);

        int presses = engine.Presses;
        run.Click(engine.Position);
        Assert.Equal(presses, engine.Presses);
        Assert.Equal(1, GameManager.Instance.d);
    }

    // A missing object inside the stage operation that the placement calls ends the drag step that placed the part:
    // nothing after the call runs, so the move listeners hear nothing in that frame.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_missing_object_inside_the_called_stage_step_ends_the_drag_step_too(bool withWelder, int heardAfterPlacing)
    {
        var run = Stage(withWelder);
        run.Seconds(1.2f);
        var engine = run["engine"];
        int heardPlaced = 0;
        engine.GetComponent<distance_formula>()!.AddActionMoveListener(() => heardPlaced += GameManager.Instance.d);

        run.Drag(engine.Position, run["enginea"].Position);

        Assert.Equal(1, GameManager.Instance.d);
        Assert.Equal(heardAfterPlacing, heardPlaced);
        Assert.Equal(withWelder ? [] : ["DemoStage required \"welder\""], run.Engine.Diagnostics.Misses);
        Assert.Equal(0, run.Engine.Faults);
    }
}
