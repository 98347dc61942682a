namespace CarWorkshop.Platform.Timing;

/// <summary>Reads the engine's game time.</summary>
public interface IClock
{
    /// <summary>Seconds of game time since the engine started.</summary>
    double Now { get; }
}

/// <summary>Frame time and game time, advanced only by <see cref="Engine.Step"/>.</summary>
public sealed class GameTime : IClock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    public double Now { get; private set; }
    /// <summary>Frames stepped so far.</summary>
    public long Frame { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Now += dt;
        Frame++;
    }
}

/// <summary>A pause inside a timed sequence: <c>yield return new Wait(2f)</c> resumes after two seconds of game time.</summary>
public readonly record struct Wait(float Seconds);
