using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>An effect that hands one looping tween of its own object to the tween service when it starts; the table says which.</summary>
public abstract class TweenEffect : Component
{
    /// <summary>One row of the effect table. Move offsets are added to the world position at start; scale and angle targets are absolute.</summary>
    private readonly record struct Row(TweenKind Kind, float? X, float? Y, float? Z, float? Duration, float? Speed, EaseCurve Ease,
        LoopMode Loop, string? Completion = null, float PreTurn = 0f);

    /// <summary>Each member's request, and the second request of the two that chain one through "scaleeffect".</summary>
    private static readonly Dictionary<Type, (Row First, Row? Second)> Table = new()
    {
        [typeof(ArrowEffect)] = (new(TweenKind.Scale, 0.98f, null, null, null, 0.1f, EaseCurve.linear, LoopMode.PingPong), null),
        [typeof(ButtonEffect)] = (new(TweenKind.Rotate, null, null, -5f, null, 45f, EaseCurve.linear, LoopMode.PingPong, PreTurn: 5f), null),
        [typeof(DownArrowEffect)] = (new(TweenKind.Move, 0f, -0.2f, -1f, 0.5f, null, EaseCurve.easeOutSine, LoopMode.PingPong), null),
        [typeof(LeftArrowEffect)] = (new(TweenKind.Move, 0.2f, 0f, 0f, 0.5f, null, EaseCurve.easeOutSine, LoopMode.PingPong), null),
        [typeof(rightarrow)] = (new(TweenKind.Move, -0.2f, 0f, 0f, 0.5f, null, EaseCurve.easeOutSine, LoopMode.PingPong), null),
        [typeof(arrowneweffect)] = (new(TweenKind.Move, -0.2f, -0.2f, 0f, 0.5f, null, EaseCurve.easeOutSine, LoopMode.PingPong), null),
        [typeof(jellyeffect)] = (
            new(TweenKind.Scale, 0.9f, 1f, null, 0.3f, null, EaseCurve.easeOutElastic, LoopMode.PingPong, nameof(jellyeffect.scaleeffect)),
            new(TweenKind.Scale, 1f, 0.9f, null, 0.8f, null, EaseCurve.easeOutElastic, LoopMode.PingPong)),
        [typeof(scale2)] = (
            new(TweenKind.Scale, 0.85f, 1f, null, 0.8f, null, EaseCurve.spring, LoopMode.PingPong, nameof(scale2.scaleeffect)),
            new(TweenKind.Scale, 1f, 0.85f, null, 0.8f, null, EaseCurve.spring, LoopMode.PingPong)),
        [typeof(ScaleBtnEffect)] = (new(TweenKind.Scale, 1.1f, 1.1f, null, 0.5f, null, EaseCurve.easeOutElastic, LoopMode.PingPong), null),
        [typeof(LoopRotate)] = (new(TweenKind.Rotate, null, null, -1080f, null, 45f, EaseCurve.linear, LoopMode.Loop), null),
        [typeof(Rotation)] = (new(TweenKind.Rotate, null, null, -15000f, null, 20f, EaseCurve.linear, LoopMode.None, PreTurn: 5f), null),
    };

    // Turning for ever is no pulse, bob or shake: calm motion leaves it.
    private bool Calms => GetType() != typeof(LoopRotate) && GetType() != typeof(Rotation);

    protected override void Start()
    {
        var row = Table[GetType()].First;
        if (row.PreTurn != 0f) Object.Rotate(Calms ? row.PreTurn * Engine.PlayerSettings.MotionShare : row.PreTurn);
        Begin(row);
    }

    /// <summary>The second request of effects that chain one (jelly and spring squash).</summary>
    protected void Second()
    {
        // Does nothing for a type whose second row is null. The second rows name no completion
        // step, so the chain ends after this request.
        if (Table[GetType()].Second is { } row) Begin(row);
    }

    /// <remarks>With calm motion a pulse, bob or shake moves a smaller way; one given by speed goes slower by as much, so every
    /// leg lasts as long as before.</remarks>
    private void Begin(in Row row)
    {
        float share = Calms ? Engine.PlayerSettings.MotionShare : 1f;
        var request = new TweenRequest
        {
            target = Object, kind = row.Kind, ease = row.Ease, loop = row.Loop, speed = row.Speed * share,
            duration = row.Duration ?? 1f, completionStep = row.Completion,
        };
        if (row.Kind == TweenKind.Move)
        {
            var at = Object.Position;
            request.position = new Vector3(at.X + row.X!.Value * share, at.Y + row.Y!.Value * share, row.Z!.Value);
        }
        else if (row.Kind == TweenKind.Scale)
        {
            var rest = Object.LocalScale;
            request.x = row.X is { } x ? rest.X + (x - rest.X) * share : null;
            request.y = row.Y is { } y ? rest.Y + (y - rest.Y) * share : null;
            request.z = row.Z;
        }
        else
        {
            request.x = row.X;
            request.y = row.Y;
            request.z = Calms && row.Z is { } z ? z * share : row.Z;
        }
        Engine.Tweens.startTween(request);
    }
}

public sealed class ArrowEffect : TweenEffect;
public sealed class ButtonEffect : TweenEffect;
public sealed class DownArrowEffect : TweenEffect;
public sealed class LeftArrowEffect : TweenEffect;
public sealed class rightarrow : TweenEffect;
public sealed class arrowneweffect : TweenEffect;
public sealed class ScaleBtnEffect : TweenEffect;
public sealed class LoopRotate : TweenEffect;
public sealed class Rotation : TweenEffect;

public sealed class jellyeffect : TweenEffect
{
    public void scaleeffect() => Second();
}

public sealed class scale2 : TweenEffect
{
    public void scaleeffect() => Second();
}
