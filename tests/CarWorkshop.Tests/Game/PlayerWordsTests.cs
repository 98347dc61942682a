using CarWorkshop.Game;

namespace CarWorkshop.Tests.Game;

/// <summary>What the game says on screen is in a player's words: no command-line options, and no choice the screen does not offer.</summary>
public sealed class PlayerWordsTests
{
    public static TheoryData<string> PlayScenes() => new(SceneCatalog.PlayOrder);

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void No_text_of_a_scene_names_an_option_or_a_choice_the_player_is_not_offered(string scene)
    {
        var built = GameAssembly.LoadScenes().Create(scene);
        foreach (var o in built.AllObjects)
        {
            if (o.Text is not { Value: var words }) continue;
            Assert.False(words.Contains("--", StringComparison.Ordinal), $"{scene} \"{o.Name}\": \"{words}\" names a command-line option");
            Assert.False(words.Contains("choice", StringComparison.OrdinalIgnoreCase), $"{scene} \"{o.Name}\": \"{words}\" speaks of a choice");
        }
    }
}
