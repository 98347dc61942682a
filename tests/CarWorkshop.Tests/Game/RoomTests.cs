/*
 * Reads the game's source files as text and checks which rooms each folder declares and mentions.
 * The Rooms table drives it: one test runs once per row against that row's folder, and another
 * fails when a folder with code has no row. A third keeps stage names out of the Drag folder.
 * SourceRoot finds the sources on disk, so the tests need the repository around their binaries.
 */
using System.Text.RegularExpressions;

namespace CarWorkshop.Tests.Game;

/// <summary>The game's folders are rooms with one namespace each; a room uses only the rooms below it, so the shared step helpers stay usable by all.</summary>
public sealed partial class RoomTests
{
    /// <summary>Folder, its namespace, and the rooms it may use.</summary>
    public static TheoryData<string, string, string[]> Rooms => new()
    {
        { "Frame", "Frame", [] },
        { "Effects", "Effects", [] },
        { "Drag", "Dragging", ["Frame", "Effects"] },
        { "Stages", "Stages", ["Frame", "Dragging", "Effects", "Screens"] },
        { "Payment", "Payment", ["Frame", "Dragging", "Effects"] },
        { "Screens", "Screens", ["Frame", "Dragging", "Effects"] },
        { "Autoplay", "Autoplay", ["Frame", "Dragging", "Effects", "Stages", "Payment", "Screens"] },
    };

    /// <summary>
    /// Holds namespace names, not folders: the Drag folder appears as Dragging. A new room must be
    /// added here, in the table and in the RoomReference pattern, or references to it go unchecked.
    /// </summary>
    private static readonly string[] AllRooms = ["Frame", "Effects", "Dragging", "Stages", "Payment", "Screens", "Autoplay"];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_room_declares_its_namespace_and_reaches_only_down(string folder, string room, string[] below)
    {
        var dir = Path.Combine(SourceRoot(), "src", "CarWorkshop.Game", folder);
        Assert.True(Directory.Exists(dir), $"no room folder {folder}: a room named here that has gone checks nothing");
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var name = Path.GetFileName(file);
            // Expects the file-scoped form with its semicolon; a namespace with braces fails here.
            Assert.True(text.Contains($"namespace CarWorkshop.Game.{room};"), $"{folder}/{name} is not in namespace CarWorkshop.Game.{room}");
            foreach (Match m in RoomReference().Matches(text))
            {
                var used = m.Groups[1].Value;
                if (used == room || !AllRooms.Contains(used)) continue;
                // A Payment file that mentions "Stages.scene2" gives used = "Stages", which its
                // row does not list, so it fails. The raw text is searched, so a mention in a
                // comment counts too.
                Assert.True(below.Contains(used), $"{folder}/{name} reaches up into {used}: \"{m.Value}\"");
            }
        }
    }

    [Fact]
    public void Every_folder_of_code_is_a_named_room()
    {
        var game = Path.Combine(SourceRoot(), "src", "CarWorkshop.Game");
        var named = Rooms.Select(r => (string)r[0]).ToHashSet();
        foreach (var dir in Directory.EnumerateDirectories(game))
        {
            var folder = Path.GetFileName(dir);
            // Build output and folders with no C# file at any depth need no row.
            if (folder is "bin" or "obj" || !Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Any()) continue;
            Assert.True(named.Contains(folder), $"{folder}/ holds code but is not a room of this test");
        }
    }

    /// <summary>The drag handlers read the tables their stage hands them: no stage, and no object of a stage, is named in their room.</summary>
    [Fact]
    public void The_drag_room_names_no_stage()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SourceRoot(), "src", "CarWorkshop.Game", "Drag"), "*.cs"))
        {
            // Drops lines that are wholly comment, so those may name a stage; a comment after code
            // on the same line is still searched.
            var code = string.Join('\n', File.ReadAllLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
            Assert.False(StageName().IsMatch(code), $"Drag/{Path.GetFileName(file)} names a stage: \"{StageName().Match(code).Value}\"");
        }
    }

    /// <summary>
    /// Matches a whole word with exactly one digit, so "scene2" is caught but "scene12" is not;
    /// welder and card count only as complete quoted strings.
    /// </summary>
    [GeneratedRegex(@"\bscene\d\b|""(welder|card)""")]
    private static partial Regex StageName();

    // "using CarWorkshop.Game.Stages;", "CarWorkshop.Game.Stages.scene2" and the short "Stages.scene2" inside the game's namespaces.
    [GeneratedRegex(@"(?:CarWorkshop\.Game\.|(?<![\w.]))(Frame|Effects|Dragging|Stages|Payment|Screens|Autoplay)(?:;|\.(?=[A-Za-z_]))")]
    private static partial Regex RoomReference();

    /// <summary>
    /// Climbs from the folder of the test binaries, that folder included, to the first one holding
    /// the solution file, and throws once it has passed the drive's root.
    /// </summary>
    internal static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CarWorkshop.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no CarWorkshop.slnx above the test binaries");
    }
}
