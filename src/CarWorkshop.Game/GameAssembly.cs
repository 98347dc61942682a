using System.Runtime.CompilerServices;
using CarWorkshop.Platform;
using CarWorkshop.Game.Effects;
using CarWorkshop.Game.Frame;

[assembly: InternalsVisibleTo("CarWorkshop.Tests")]
[assembly: InternalsVisibleTo("CarWorkshop.Desktop")]

namespace CarWorkshop.Game;

/// <summary>Where the game's data lives, which component types scene data may name, and how an engine for the game is put together.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>The folder holding Scenes/, Art/ and Sounds/ next to the program.</summary>
    public static string ContentRoot => AppContext.BaseDirectory;

    public static ComponentRegistry Registry() => new(Assembly);

    /// <summary>Reads and checks every scene file; a fault throws a <see cref="SceneDataException"/> naming file and line.</summary>
    public static SceneLibrary LoadScenes(string? contentRoot = null)
    {
        var root = contentRoot ?? ContentRoot;
        return new SceneLibrary(root, Path.Combine(root, "Scenes"), Registry);
    }

    /// <summary>An engine with the game's scenes, settings, adverts and log, positioned at no scene yet.</summary>
    public static Engine CreateEngine(SceneLibrary scenes, int seed, SettingsStore settings, Func<SettingsStore, IAdService>? ads, DebugLog log)
    {
        // Two copies of the game on one settings file each count their own finishes.
        settings.MarkAsCount(SettingsKeys.RateUsCheck);
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Scenes = scenes,
            Settings = settings,
            Ads = ads?.Invoke(settings) ?? new NullAdService(),
            Log = log,
        });
        SoundCaptions.DefineIn(engine.Captions);
        return engine;
    }

    /// <summary>Forgets every value that lives for the whole process (game state, music keeper, slide flag, menu back-key flag), so one process can play many games.</summary>
    internal static void ResetProcessState()
    {
        GameManager.ResetForNewProcess();
        BgSoundController.ResetForNewProcess();
        SlideEffect.isSlideEffectDone = true;
        Screens.menu.exitcheck = true;
    }
}
