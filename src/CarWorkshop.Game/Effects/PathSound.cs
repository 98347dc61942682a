using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Plays its object's (looping) sound while the object moves along a path, and stops it when the path ends: the glue nozzle squelches while it glues.</summary>
public sealed class PathSound : Component
{
    protected override string? Lacks() => Object.Audio is null ? "an audio source" : null;

    protected override void Update()
    {
        var audio = Object.Audio!;
        bool moving = Engine.Tweens.IsTweening(Object, TweenKind.MoveAlongPath);
        if (moving && !audio.IsPlaying) audio.Play();
        else if (!moving && audio.IsPlaying) audio.Stop();
    }
}
