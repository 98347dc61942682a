using CarWorkshop.Platform;

namespace CarWorkshop.Game;

/// <summary>A controller run as a chain of steps: each step starts one tween whose completion step, invoked by name on this controller's object, is the next step.</summary>
/// <remarks>Steps find their scene objects by name each time they run; a missing one ends the step (and so the chain) there.</remarks>
public abstract class StepChain : Component
{
    /// <summary>Glue exit point, local, reached in 0.1 s.</summary>
    protected const float GlueExitX = -3.335f, GlueExitY = -5.41f;
    /// <summary>Tool parking point, local, reached in 0.2 s.</summary>
    protected const float ParkX = -6f, ParkY = -5f;
    protected const float ToolAwayDelay = 2.2f;
    protected const float WeldBurstSeconds = 2f;

    protected TweenService Tweens => Engine.Tweens;
    protected static GameManager State => GameManager.Instance;

    /// <summary>Moves an object to (x, y), keeping its z; completion step invoked on this controller.</summary>
    protected void Move(string objectName, float x, float y, float seconds, string? next, bool local = true, EaseCurve ease = EaseCurve.linear) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Move, x = x, y = y, local = local, duration = seconds, ease = ease,
            completionStep = next, completionReceiver = Object,
        });

    /// <summary>A move that gives no ease and no local flag: the service's defaults (easeOutExpo, scene coordinates).</summary>
    protected void MoveWithDefaults(string objectName, float x, float y, float seconds, string next) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Move, x = x, y = y, duration = seconds,
            completionStep = next, completionReceiver = Object,
        });

    /// <summary>The hint pulse: swell to <paramref name="size"/> and back, leg after leg, until paused or stopped.</summary>
    protected void Pulse(string objectName, float size, float leg) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(objectName), kind = TweenKind.Scale, x = size, y = size, duration = leg, ease = EaseCurve.linear,
            loop = LoopMode.PingPong,
        });

    /// <summary>Hint-pulse step of a part: attach its placement handler, then pulse.</summary>
    protected void OfferPart<THandler>(string part, float size, float leg) where THandler : Component, new()
    {
        Require(part).AddComponent<THandler>();
        Pulse(part, size, leg);
    }

    /// <summary>Glue path step at k times the frame time in units per second, taken once, now.</summary>
    protected void GluePath(string nozzle, string path, float k, string next) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(nozzle), kind = TweenKind.MoveAlongPath, path = path, speed = k * Engine.Time.DeltaTime,
            ease = EaseCurve.linear, completionStep = next, completionReceiver = Object,
        });

    /// <summary>Glue path step over a fixed duration.</summary>
    protected void GluePathTimed(string nozzle, string path, float seconds, string next) =>
        Tweens.startTween(new TweenRequest
        {
            target = Require(nozzle), kind = TweenKind.MoveAlongPath, path = path, duration = seconds,
            ease = EaseCurve.linear, completionStep = next, completionReceiver = Object,
        });

    protected void GlueExit(string nozzle, string next) => Move(nozzle, GlueExitX, GlueExitY, 0.1f, next);

    /// <summary>Tool bring-in: the welder to its pick-up position over 1 s.</summary>
    protected void ToolIn(float x, float y, string next) => Move("welder", x, y, 1f, next);

    /// <summary>Tool hint-pulse step: attach a fresh drag handler, raise the weld spot flag, pulse.</summary>
    protected void OfferTool(ref bool flag)
    {
        Require("welder").AddComponent<Drag>();
        flag = true;
        Pulse("welder", 1.2f, 0.4f);
    }

    /// <summary>Weld step: onto the welding point at once, the burst on arrival, the tool-away step 2.2 s later whatever the burst does.</summary>
    protected void WeldAt(float x, float y, string burst, string toolAway)
    {
        Move("welder", x, y, 0.01f, burst);
        Invoke(toolAway, ToolAwayDelay);
    }

    /// <summary>Welding burst: flare and hiss for two seconds.</summary>
    protected IEnumerator<Wait> WeldBurst()
    {
        Require("Flare").Particles?.Play();
        Require("wsound").Audio?.Play();
        yield return new Wait(WeldBurstSeconds);
        Require("Flare").Particles?.Stop();
        Require("wsound").Audio?.Stop();
    }

    protected void ToolAway(string next) => Move("welder", ParkX, ParkY, 0.2f, next);
}
