using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Keeps the first background-music object alive across scene loads and removes any later copy the moment it is created.</summary>
public sealed class BgSoundController : Component
{
    private static BgSoundController? instance;

    /// <summary>The surviving controller.</summary>
    public static BgSoundController? Instance => instance is { IsRemoved: false } i && !i.Object.Destroyed ? i : null;

    protected override void Awake()
    {
        if (Instance is { } survivor && survivor != this)
        {
            Engine.Destroy(Object);
            return;
        }
        instance = this;
        Engine.KeepAlive(Object);
    }

    /// <summary>Forgets the survivor, as a new process would.</summary>
    internal static void ResetForNewProcess() => instance = null;
}
