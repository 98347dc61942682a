using System.Text.Json;
using System.Text.Json.Nodes;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Game;

/// <summary>The game's scenes with the lights stage's file changed, as a careless edit of the scene data would leave it.</summary>
internal static class LightsScene
{
    /// <summary>Every scene of the game, the lights stage lacking the object (anywhere in the tree) or the path of that name.</summary>
    public static SceneLibrary Without(string name)
    {
        var library = GameAssembly.LoadScenes();
        var file = Path.Combine(GameAssembly.ContentRoot, "Scenes", SceneCatalog.Lights + ".json");
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        bool gone = Remove(root["objects"]!.AsArray(), name) | Remove(root["paths"]!.AsArray(), name);
        Assert.True(gone, $"the lights stage has no object or path \"{name}\" to take away");
        library.Add(SceneCatalog.Lights, root.ToJsonString(), "Scenes/scene4.json");
        return library;
    }

    private static bool Remove(JsonArray list, string name)
    {
        bool gone = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i]!;
            if ((string?)item["name"] == name)
            {
                list.RemoveAt(i);
                gone = true;
            }
            else if (item["children"] is JsonArray children) gone |= Remove(children, name);
        }
        return gone;
    }
}
