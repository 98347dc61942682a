using CarWorkshop.Game.Dragging;
using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Stages;

/// <summary>A short loop of the body stage's first task for the demo scene: place the engine, weld it, and start over.</summary>
/// <remarks>Sits on an object named "scene2", where the body stage's tables call their operations.</remarks>
public sealed class DemoStage : StepChain
{
    protected override void Start() => engineMove();

    public void engineMove() => Move("engine", -0.81f, -2.7f, 1f, nameof(engineDistanceFarmula));
    public void engineDistanceFarmula() => Offer<distance_formula>("engine", 1.1f, 0.4f);
    public void enginePlace() => ToolIn(-1.75f, -2.71f, nameof(welderDrag1));
    public void welderDrag1() => OfferTool<Drag>(ref State.w1).Reaches = scene2.Torch;
    public void welderstep1() => WeldAt(2.07f, -1.36f, nameof(welderpart1), nameof(welderpart1stop));
    public void welderpart1() => Burst();
    public void welderpart1stop() => ToolAway(nameof(again));

    /// <summary>Takes the engine off again and brings it back in for another go.</summary>
    public void again()
    {
        State.d = 0;
        RequireSprite("enginea").Color = Platform.Parts.Rgba.WhiteAlpha(0f);
        var engine = Require("engine");
        var sprite = SpriteOf(engine);
        sprite.Color = Platform.Parts.Rgba.WhiteAlpha(1f);
        sprite.Order = 20;
        Engine.Tweens.stopTweens(engine);
        engine.LocalScale = System.Numerics.Vector3.One;
        engine.LocalPosition = new(-11.5f, -2.7f, 0f);
        engineMove();
    }
}
