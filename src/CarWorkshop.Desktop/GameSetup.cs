using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Builds the engine the command line asks for, the same way for the window and for headless runs.</summary>
public static class GameSetup
{
    public static Engine Create(CommandLine options, SceneLibrary scenes, DebugLog log, Func<SettingsStore, IAdService>? ads, RunJournal? journal = null)
    {
        if (!scenes.Has(options.Scene)) throw new UsageException($"no scene named {Excerpt.Quote(options.Scene)} (the scenes are {SceneList(scenes)})");
        if (options.Until is { } until && !scenes.Has(until)) throw new UsageException($"--until: no scene named {Excerpt.Quote(until)} (the scenes are {SceneList(scenes)})");
        var settings = SettingsStore.Open(SettingsStore.DefaultPath(options.SettingsPath));
        var engine = GameAssembly.CreateEngine(scenes, options.Seed, settings, ads, log);
        engine.PlayerSettings.Report([.. SettingsKeys.All, HouseAds.RestKey]);
        engine.App.InternetOverride = options.Online;
        engine.Journal = journal;
        return engine;
    }

    /// <summary>Every scene of the folder can be started; the catalogue's come first, in play order.</summary>
    private static string SceneList(SceneLibrary scenes)
    {
        var names = new List<string>();
        foreach (var name in SceneCatalog.PlayOrder)
            if (scenes.Has(name)) names.Add(name);
        foreach (var name in scenes.Names.Order(StringComparer.Ordinal))
            if (!names.Contains(name)) names.Add(name);
        return string.Join(", ", names);
    }
}
