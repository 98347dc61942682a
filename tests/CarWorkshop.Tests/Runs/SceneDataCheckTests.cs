/*
 * Loads the scene files and checks, without running an engine, that names and positions the game's
 * code relies on hold in them. One shared library serves all the tests, which create scenes from
 * it by name. Buttons are matched with the operations of their receivers, and arrow tables with
 * the parts, slots and camera of their stage.
 */
using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>Checks every scene file against what the game's code expects of it.</summary>
public sealed class SceneDataCheckTests
{
    private static readonly SceneLibrary Library = GameAssembly.LoadScenes();

    public static TheoryData<string> SceneNames()
    {
        // One row per scene in the library, so a new scene is checked without an edit here and a
        // failure names its scene.
        var data = new TheoryData<string>();
        foreach (var name in Library.Names) data.Add(name);
        return data;
    }

    [Fact]
    public void Every_scene_of_the_catalogue_has_its_file()
    {
        foreach (var name in SceneCatalog.PlayOrder) Assert.True(Library.Has(name), name);
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_button_names_an_operation_of_its_receiver(string sceneName)
    {
        var scene = Library.Create(sceneName);
        foreach (var o in scene.AllObjects)
        {
            if (o.Button is not { } button) continue;
            // A button without a receiver calls its own object.
            var receiver = button.Receiver ?? o;
            // The operation is a plain string in the scene data, so a renamed method shows up only
            // by this lookup; one component having it is enough.
            bool found = receiver.Components.Any(c => ComponentTypeInfo.Of(c.GetType()).Has(button.OnClick));
            Assert.True(found, $"{sceneName}: button \"{o.Name}\" calls \"{button.OnClick}\", which no component of \"{receiver.Name}\" has");
        }
    }

    // Each placement member against its stage's scene; the body table also holds the trim stage's "mirror1", which the body scene lacks.
    public static TheoryData<string, string, string[]> ArrowTables() => new()
    {
        { "distance_formula", SceneCatalog.Body, ["mirror1"] },
        { "distance_formula1", SceneCatalog.Trim, [] },
        { "distance_formula2", SceneCatalog.Lights, [] },
    };

    [Theory]
    [MemberData(nameof(ArrowTables))]
    public void Every_part_with_an_arrow_point_has_its_slot_in_view_and_the_arrow_points_near_it(string member, string sceneName, string[] notInScene)
    {
        // Any member name but the first two falls through to the scene4 table, so a new row needs
        // its own case here.
        var table = member switch { "distance_formula" => scene2.Placements, "distance_formula1" => scene3.Placements, _ => scene4.Placements };
        var scene = Library.Create(sceneName);
        // The controller's name serves twice: as the name of the object and as the type name of a
        // component on it.
        Assert.True(scene.Find(table.Controller)?.Components.Any(c => c.GetType().Name == table.Controller) == true,
            $"{sceneName}: no stage controller {table.Controller} on \"{table.Controller}\"");
        int checkedParts = 0;
        foreach (var (part, x, y) in table.Arrows)
        {
            if (scene.Find(part) is null)
            {
                // Only parts listed for this row may be absent; any other missing part fails.
                Assert.True(notInScene.Contains(part), $"{sceneName}: part \"{part}\" of {member}'s arrow table is missing");
                continue;
            }
            var slot = scene.Find(PlacementHandler.SlotOf(part));
            Assert.True(slot is not null, $"{sceneName}: part \"{part}\" has no slot \"{PlacementHandler.SlotOf(part)}\"");
            // Depth is dropped, so view and distance are judged in the plane alone.
            var at = new Vector2(slot!.Position.X, slot.Position.Y);
            var arrow = new Vector2(x, y);
            Assert.True(scene.Camera.Sees(at), $"{sceneName}: slot of \"{part}\" at {at} is off screen");
            Assert.True(scene.Camera.Sees(arrow), $"{sceneName}: arrow point of \"{part}\" is off screen");
            Assert.True(Vector2.Distance(at, arrow) < 1f, $"{sceneName}: the arrow point {arrow} of \"{part}\" is far from its slot at {at}");
            // The slot must start fully transparent.
            Assert.Equal(0f, slot.Sprite!.Color.A);
            checkedParts++;
        }
        // Also catches an outdated exception: if "mirror1" were in the body scene, it would be
        // checked too and the count would be one above the table's length less one.
        Assert.Equal(table.Arrows.Length - notInScene.Length, checkedParts);
    }
}
