using System.Numerics;

namespace CarWorkshop.Platform.Input;

/// <summary>
/// The crossed-out speaker shown while the sound is muted, as the engine knows it: whether it is up (the backend,
/// which owns the sound, says so each frame), where it sits in the scene, and the clicks on it. A press on the sign is
/// the sign's: it reaches nothing beneath, and a release over it asks the backend to unmute, as the M key does.
/// </summary>
public sealed class MuteSign
{
    /// <summary>Size of the sign in world units: a rounded box a little wider than tall.</summary>
    public static readonly Vector2 Size = new(0.9f, 0.6f);
    // Room between the sign and the view's edges, where a scene does not place it.
    private const float Margin = 0.18f;

    /// <summary>Whether the sign shows this frame: the sound is muted.</summary>
    public bool Shown { get; set; }

    /// <summary>Clicks on the sign not yet taken by the backend.</summary>
    public int Clicks { get; private set; }

    /// <summary>The centre of the sign in the world: where the scene's camera places it, else the view's top right corner.</summary>
    public static Vector2 Centre(Camera camera) =>
        camera.MuteSign ?? camera.Center + new Vector2((camera.Width * 0.5f) - Margin - (Size.X * 0.5f), (camera.Height * 0.5f) - Margin - (Size.Y * 0.5f));

    /// <summary>Whether a world point lies on the sign while it shows.</summary>
    public bool Covers(Camera camera, Vector2 world)
    {
        if (!Shown) return false;
        var d = world - Centre(camera);
        return MathF.Abs(d.X) <= Size.X * 0.5f && MathF.Abs(d.Y) <= Size.Y * 0.5f;
    }

    internal void Click() => Clicks++;

    /// <summary>Takes one click for the backend to act on; false when there is none.</summary>
    public bool TakeClick()
    {
        if (Clicks == 0) return false;
        Clicks--;
        return true;
    }
}
