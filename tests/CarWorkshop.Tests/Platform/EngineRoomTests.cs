using System.Text.RegularExpressions;
using CarWorkshop.Tests.Game;

namespace CarWorkshop.Tests.Platform;

/// <summary>The engine's folders are rooms with one namespace each, in layers: a room uses only the rooms below it, so no two rooms
/// lean on each other and each lower room can be read (and tested) without the ones above. Core, the engine's loop with its objects
/// and the services that call back into them (and the advert interface it is handed), sits above the clocks, curves, settings,
/// parts and input it is made of; the house adverts, scene data and the draw list are built on Core.</summary>
public sealed partial class EngineRoomTests
{
    /// <summary>Folder (and namespace), and the rooms it may use.</summary>
    public static TheoryData<string, string[]> Rooms => new()
    {
        { "Diagnostics", [] },
        { "Timing", [] },
        { "Tweens", [] },
        { "Storage", ["Diagnostics"] },
        { "Host", ["Diagnostics"] },
        { "Parts", ["Diagnostics", "Timing"] },
        { "Input", ["Diagnostics", "Parts"] },
        { "Core", ["Diagnostics", "Timing", "Tweens", "Storage", "Host", "Parts", "Input"] },
        { "Ads", ["Diagnostics", "Timing", "Tweens", "Storage", "Host", "Parts", "Input", "Core"] },
        { "SceneData", ["Diagnostics", "Timing", "Tweens", "Storage", "Host", "Parts", "Input", "Core"] },
        { "Rendering", ["Diagnostics", "Parts", "Input", "Core"] },
    };

    private static string Engine => Path.Combine(RoomTests.SourceRoot(), "src", "CarWorkshop.Platform");

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_room_declares_its_namespace_and_reaches_only_down(string room, string[] below)
    {
        var dir = Path.Combine(Engine, room);
        Assert.True(Directory.Exists(dir), $"no room folder {room}: a room named here that has gone checks nothing");
        var files = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var name = Path.GetFileName(file);
            Assert.True(text.Contains($"namespace CarWorkshop.Platform.{room};"), $"{room}/{name} is not in namespace CarWorkshop.Platform.{room}");
            foreach (Match m in RoomReference().Matches(text))
            {
                var used = m.Groups[1].Value;
                if (used == room) continue;
                Assert.True(below.Contains(used), $"{room}/{name} reaches {(Rooms.Any(r => (string)r[0] == used) ? "up into" : "the unknown room")} {used}: \"{m.Value}\"");
            }
        }
    }

    [Fact]
    public void Every_folder_of_code_is_a_named_room_and_no_code_lies_outside_one()
    {
        var named = Rooms.Select(r => (string)r[0]).ToHashSet();
        Assert.Empty(Directory.EnumerateFiles(Engine, "*.cs"));
        foreach (var dir in Directory.EnumerateDirectories(Engine))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj" || !Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Any()) continue;
            Assert.True(named.Contains(folder), $"{folder}/ holds code but is not a room of this test");
        }
    }

    // "using CarWorkshop.Platform.Core;", "using static CarWorkshop.Platform.Diagnostics.Excerpt;", "CarWorkshop.Platform.Parts.Rgba".
    [GeneratedRegex(@"CarWorkshop\.Platform\.(\w+)(?=[;.])")]
    private static partial Regex RoomReference();
}
