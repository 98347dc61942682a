namespace CarWorkshop.Platform.Tweens;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    /// <summary>Position to a point.</summary>
    Move,
    /// <summary>Position along a named path of the scene.</summary>
    MoveAlongPath,
    /// <summary>The object's own scale.</summary>
    Scale,
    /// <summary>The object's angles, in degrees.</summary>
    Rotate,
}

/// <summary>How legs follow each other.</summary>
public enum LoopMode
{
    /// <summary>One leg.</summary>
    None,
    /// <summary>Every leg starts again from the start value.</summary>
    Loop,
    /// <summary>Legs go to the target and back, alternately.</summary>
    PingPong,
}
