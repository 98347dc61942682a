namespace CarWorkshop.Desktop.Rendering;

/// <summary>What a thing drawn looks like, as far as a texture kept of it goes.</summary>
public interface ILook<T> where T : struct
{
    /// <summary>Shows the same pixels as <paramref name="other"/>.</summary>
    bool Same(in T other);
}

/// <summary>What to do with a thing drawn that a texture is kept of.</summary>
public enum StillStep
{
    /// <summary>Draw it itself: it changed since the last frame.</summary>
    Draw,
    /// <summary>Draw it into the texture, then draw that: it stood still for a frame.</summary>
    Render,
    /// <summary>Draw what the texture holds.</summary>
    Copy,
}

/// <summary>
/// When a thing drawn is drawn itself, drawn into the texture kept of it, or only copied from that texture; no window
/// needed. A texture is made only of what looked the same for a frame, so a thing that changes every frame costs no more.
/// </summary>
public sealed class StillPlan<T> where T : struct, ILook<T>
{
    private T _drawn, _last;
    private bool _ready, _seen;

    public StillStep Next(in T look)
    {
        if (_ready && look.Same(_drawn)) return StillStep.Copy;
        bool still = _seen && look.Same(_last);
        _last = look;
        _seen = true;
        if (!still) return StillStep.Draw;
        _drawn = look;
        _ready = true;
        return StillStep.Render;
    }

    /// <summary>The texture no longer holds anything.</summary>
    public void Forget()
    {
        _ready = _seen = false;
        _last = _drawn = default;
    }
}
