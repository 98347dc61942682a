using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>Why a sound was asked for.</summary>
public enum SoundCause
{
    /// <summary>An audio source was told to play or stop.</summary>
    Source,
    /// <summary>A button was clicked: its click sound.</summary>
    Click,
    /// <summary>The pointer pressed the object: its pick-up sound.</summary>
    Press,
    /// <summary>A drag handler sent the object back where it was picked up: its sent-back sound.</summary>
    Return,
    /// <summary>The object's sprite became fully shown: its show sound.</summary>
    Show,
    /// <summary>A component asked for a clip itself (<see cref="Engine.PlaySound"/>).</summary>
    Call,
}

/// <summary>One sound a frame asks for: the backend plays (or stops) <see cref="Clip"/> for <see cref="Object"/>; a caption may show it.</summary>
/// <param name="Source">For <see cref="SoundCause.Source"/>, the audio source told: its loop and volume say how the clip plays; else null.</param>
public readonly record struct SoundCue(SceneObject Object, string Clip, bool Stop, SoundCause Cause, AudioSource? Source);
