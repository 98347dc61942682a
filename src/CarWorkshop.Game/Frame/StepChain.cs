using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>A controller run as a chain of steps: each step starts one tween whose completion step, invoked by name on this controller's object, is the next step.
/// The step kinds every stage, the payment stage and the screens share live here, one helper per kind.</summary>
/// <remarks>Steps find their scene objects by name each time they run; a missing one ends the step (and so the chain) there.
/// Handlers are named by type parameter, so this room needs nothing from the rooms that use it.</remarks>
public abstract class StepChain : Component
{
    /// <summary>Glue exit point, local, reached in 0.1 s.</summary>
    public const float GlueExitX = -3.335f, GlueExitY = -5.41f;
    public const float GlueExitSeconds = 0.1f;
    /// <summary>Tool parking point, local, reached in 0.2 s.</summary>
    public const float ParkX = -6f, ParkY = -5f;
    public const float ParkSeconds = 0.2f;
    public const float ToolInSeconds = 1f;
    public const float WeldMoveSeconds = 0.01f;
    public const float ToolAwayDelay = 2.2f;
    public const float WeldBurstSeconds = 2f;
    /// <summary>The welding tool's hint pulse.</summary>
    public const float ToolPulseSize = 1.2f, ToolPulseLeg = 0.4f;
    public const string Tool = "welder";

    protected TweenService Tweens => Engine.Tweens;
    protected static GameManager State => GameManager.Instance;

    /// <summary>Moves an object to (x, y) over a time, keeping its z; completion step invoked on this controller.</summary>
    protected void Move(string objectName, float x, float y, float seconds, string? next, bool local = true, EaseCurve ease = EaseCurve.linear) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Move, x = x, y = y, local = local, duration = seconds, ease = ease,
            completionStep = next, completionReceiver = Object,
        });

    /// <summary>A move that gives no ease and no local flag: the service's defaults (easeOutExpo, scene coordinates).</summary>
    protected void MoveWithDefaults(string objectName, float x, float y, float seconds, string? next) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Move, x = x, y = y, duration = seconds,
            completionStep = next, completionReceiver = Object,
        });

    /// <summary>Moves an object to (x, y) at <paramref name="speed"/> units per second: the leg lasts the distance over the speed.</summary>
    protected void MoveAtSpeed(string objectName, float x, float y, float speed, string? next, bool local = true, EaseCurve ease = EaseCurve.linear) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Move, x = x, y = y, local = local, speed = speed, ease = ease,
            completionStep = next, completionReceiver = Object,
        });

    /// <summary>Scales an object to (x, y) over a time, keeping its z scale.</summary>
    protected void ScaleTo(string objectName, float x, float y, float seconds, string? next, EaseCurve ease = EaseCurve.linear, LoopMode loop = LoopMode.None) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Scale, x = x, y = y, duration = seconds, ease = ease, loop = loop,
            completionStep = next, completionReceiver = Object,
        });

    /// <summary>Puts an object at a local (x, y) at once, without a tween; z keeps its value.</summary>
    protected void SetLocal(string objectName, float x, float y)
    {
        var o = Require(objectName);
        Place(o, new(x, y, o.LocalPosition.Z));
    }

    /// <summary>Puts an object at a local (x, y, z) at once, without a tween.</summary>
    protected void SetLocal(string objectName, float x, float y, float z) => Place(Require(objectName), new(x, y, z));

    private void Place(SceneObject o, System.Numerics.Vector3 at)
    {
        o.LocalPosition = at;
        Engine.Journal?.Placed(o, at, local: true);
    }

    /// <summary>Shows a sprite: white with alpha 1. The object stays active either way.</summary>
    protected void Show(string objectName) => SetAlpha(objectName, 1f);

    /// <summary>Hides a sprite: white with alpha 0.</summary>
    protected void Hide(string objectName) => SetAlpha(objectName, 0f);

    protected void SetAlpha(string objectName, float alpha) => RequireSprite(objectName).Color = Rgba.WhiteAlpha(alpha);

    /// <summary>Switches a button's press handling on; its look does not change.</summary>
    protected void EnableButton(string objectName) => RequireButton(objectName).Interactable = true;

    /// <summary>Switches a button's press handling off.</summary>
    protected void DisableButton(string objectName) => RequireButton(objectName).Interactable = false;

    /// <summary>The hint pulse: swell to <paramref name="size"/> and back, leg after leg, until paused or stopped.</summary>
    /// <remarks>With calm motion the swell is smaller; its legs keep their length.</remarks>
    protected void Pulse(string objectName, float size, float leg)
    {
        var target = Require(objectName);
        var calm = Engine.PlayerSettings;
        Tweens.startTween(new TweenRequest
        {
            target = target, kind = TweenKind.Scale, x = calm.Calmed(size, target.LocalScale.X), y = calm.Calmed(size, target.LocalScale.Y),
            duration = leg, ease = EaseCurve.linear, loop = LoopMode.PingPong,
        });
    }

    /// <summary>Hint-pulse step: attach a fresh drag handler of type <typeparamref name="THandler"/> to the object, then pulse. The chain waits for the handler.</summary>
    protected void Offer<THandler>(string objectName, float size, float leg) where THandler : Component, new()
    {
        Require(objectName).AddComponent<THandler>();
        Pulse(objectName, size, leg);
    }

    /// <summary>Hint-pulse step of the welding tool: a fresh handler, the weld spot's flag raised, the tool's pulse. The handler is
    /// handed back so the stage can tell it its boxes before it starts.</summary>
    protected THandler OfferTool<THandler>(ref bool flag) where THandler : Component, new()
    {
        var handler = Require(Tool).AddComponent<THandler>();
        flag = true;
        Pulse(Tool, ToolPulseSize, ToolPulseLeg);
        return handler;
    }

    /// <summary>Glue path step at k times the frame time in units per second, taken once, now.</summary>
    protected void GluePath(string nozzle, string path, float k, string? next) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(nozzle), kind = TweenKind.MoveAlongPath, path = path, speed = k * Engine.Time.DeltaTime,
            ease = EaseCurve.linear, completionStep = next, completionReceiver = Object,
        });

    /// <summary>Glue path step over a fixed duration.</summary>
    protected void GluePathTimed(string nozzle, string path, float seconds, string? next) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(nozzle), kind = TweenKind.MoveAlongPath, path = path, duration = seconds,
            ease = EaseCurve.linear, completionStep = next, completionReceiver = Object,
        });

    /// <summary>Glue exit: the nozzle off to its exit point.</summary>
    protected void GlueExit(string nozzle, string? next) => Move(nozzle, GlueExitX, GlueExitY, GlueExitSeconds, next);

    /// <summary>Tool bring-in: the welder to its pick-up position over 1 s.</summary>
    protected void ToolIn(float x, float y, string? next) => Move(Tool, x, y, ToolInSeconds, next);

    /// <summary>Weld step: onto the welding point at once, the burst on arrival, the tool-away step 2.2 s later whatever the burst does.</summary>
    protected void WeldAt(float x, float y, string burst, string toolAway)
    {
        Move(Tool, x, y, WeldMoveSeconds, burst);
        Invoke(toolAway, ToolAwayDelay);
    }

    /// <summary>Starts the welding burst, flare and hiss for two seconds, as a timed sequence.</summary>
    protected void Burst() => StartSequence(Effect("Flare", "wsound", WeldBurstSeconds, stopSound: true));

    /// <summary>Particles and a sound started together; the particles stop after <paramref name="seconds"/>, the sound too when asked.</summary>
    protected IEnumerator<Wait> Effect(string particles, string sound, float seconds, bool stopSound)
    {
        Require(particles).Particles?.Play();
        Require(sound).Audio?.Play();
        yield return new Wait(seconds);
        Require(particles).Particles?.Stop();
        if (stopSound) Require(sound).Audio?.Stop();
    }

    /// <summary>Tool-away step: the welder to its parking point.</summary>
    protected void ToolAway(string? next) => Move(Tool, ParkX, ParkY, ParkSeconds, next);
}
