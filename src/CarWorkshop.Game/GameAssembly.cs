using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("CarWorkshop.Tests")]
[assembly: InternalsVisibleTo("CarWorkshop.Desktop")]

namespace CarWorkshop.Game;

/// <summary>Where the game's data lives and which component types scene data may name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;

    public static CarWorkshop.Platform.ComponentRegistry Registry() => new(Assembly);

    /// <summary>The folder holding Scenes/, Art/ and Sounds/ next to the program.</summary>
    public static string ContentRoot => AppContext.BaseDirectory;
}
