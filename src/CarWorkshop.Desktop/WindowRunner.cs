using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Runs the game in its window.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine options, Engine engine)
    {
        Console.Error.WriteLine("car-workshop: the window is not built yet; use --headless");
        return 1;
    }
}
