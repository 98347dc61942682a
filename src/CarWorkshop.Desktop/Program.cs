using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"car-workshop: {e.Message} (see --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        SceneLibrary scenes;
        try
        {
            scenes = GameAssembly.LoadScenes();
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"car-workshop: scene data error: {e.Message}");
            return 2;
        }

        using var log = new DebugLog(Console.Out, options.LogPath);
        try
        {
            var engine = GameSetup.Create(options, scenes, log, ads: null);
            return options.Headless ? HeadlessRunner.Run(options, engine, Console.Out) : WindowRunner.Run(options, engine);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"car-workshop: {e.Message} (see --help)");
            return 2;
        }
    }
}
