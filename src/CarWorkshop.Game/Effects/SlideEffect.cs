/*
 * Turns its object about one axis through a tween, after a half-second pause, then removes itself
 * from the object. A call to slideEffect stores the settings and starts the sequence, which names
 * rotateDone as the tween's completion step. The done flag is static, so all instances share it.
 */
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>A one-shot turning sequence that removes itself afterwards; nothing in the game starts it.</summary>
public sealed class SlideEffect : Component
{
    public float angle;
    public float time;
    public float speed;
    public string axis = "z";

    public static bool isSlideEffectDone = true;

    public SlideEffect() { }

    public SlideEffect(float angle, float time, float speed, string axis)
    {
        this.angle = angle;
        this.time = time;
        this.speed = speed;
        this.axis = axis;
    }

    public void slideEffect(float angle, float time, float speed, string axis)
    {
        this.angle = angle;
        this.time = time;
        this.speed = speed;
        this.axis = axis;
        StartSequence(Slide());
    }

    /// <summary>
    /// With time at 2, the tween starts after 0.5 s and the component goes after about 2.5 s.
    /// </summary>
    private IEnumerator<Wait> Slide()
    {
        isSlideEffectDone = false;
        yield return new Wait(0.5f);
        var request = new TweenRequest
        {
            target = Object, kind = TweenKind.Rotate, duration = time, speed = speed, completionStep = nameof(rotateDone),
        };
        // The match is exact: other text, such as "X", turns about z.
        switch (axis)
        {
            case "x": request.x = angle; break;
            case "y": request.y = angle; break;
            default: request.z = angle; break;
        }
        Engine.Tweens.startTween(request);
        yield return new Wait(time);
        Object.RemoveComponent(this);
    }

    public void rotateDone() => isSlideEffectDone = true;
}
