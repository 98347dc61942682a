using System.Numerics;
using CarWorkshop.Platform.Tweens;

namespace CarWorkshop.Platform.Core;

/// <summary>One tween, as a caller describes it; the service keeps its own copy.</summary>
public record struct TweenRequest()
{
    public SceneObject? target;
    public TweenKind kind;
    /// <summary>Target per axis; an axis left out keeps its current value.</summary>
    public float? x;
    public float? y;
    public float? z;
    /// <summary>The whole target point of a move, instead of x, y, z.</summary>
    public Vector3? position;
    /// <summary>Move relative to the parent (true) or in scene coordinates (false).</summary>
    public bool local;
    /// <summary>Length of one leg in seconds.</summary>
    public float duration = 1f;
    /// <summary>Units (degrees for rotations) per second; when given, a leg lasts its distance over this speed.</summary>
    public float? speed;
    /// <summary>Name of a path of the scene, for <see cref="TweenKind.MoveAlongPath"/>.</summary>
    public string? path;
    public EaseCurve ease = EaseCurve.easeOutExpo;
    public LoopMode loop;
    /// <summary>Seconds to wait before the first leg.</summary>
    public float delay;
    /// <summary>Operation invoked by name when a leg ends; empty for none.</summary>
    public string? completionStep;
    /// <summary>Object whose components receive the completion step; the target when left out.</summary>
    public SceneObject? completionReceiver;
}
