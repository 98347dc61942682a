/*
 * Feeds scene files to SceneLibrary and checks both what they build and how they fail. Each test
 * gets a temporary content root with an art manifest and one sound, then adds JSON under a scene
 * name or opens a whole folder of scenes. Faults are expected while a scene is being added or the
 * folder opened, as a SceneDataException holding the file, the line and the fault, whereas Create
 * builds a fresh scene from data already accepted. Included fragments go through the same checks
 * and report faults under their own path. FieldsProbe, at the end, is the component the scenes use
 * to show how JSON values reach public fields.
 */
using System.Numerics;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Platform;

/// <summary>Scene data as the loader reads it: what a scene file builds, and the one line it stops with when the file is wrong.</summary>
public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own content root, since xUnit builds a new instance
    /// for each and Dispose deletes the folder whole.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "car-workshop-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Art"));
        Directory.CreateDirectory(Path.Combine(_content, "Sounds"));
        Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
        // The art as the build bakes it: the engine learns each picture's size from the manifest alone.
        Directory.CreateDirectory(Path.Combine(_content, ArtManifest.Folder));
        // The door's 2 by 1 units at scale 72 make the 144 by 72 pixels of its rectangle. The page
        // picture it names is never written, so these tests hold only as long as loading a scene
        // does not open it.
        File.WriteAllText(Path.Combine(_content, ArtManifest.Folder, ArtManifest.FileName), """
            { "format": 1, "scales": [72], "pages": [ { "file": "p72-0.png", "scale": 72, "width": 160, "height": 80 } ],
              "pictures": [
                { "name": "Art/door.svg", "size": [2, 1], "variants": [ { "detail": 1, "scenes": [], "at": [ { "page": 0, "rect": [4, 4, 144, 72], "opaque": true } ] } ] },
                { "name": "Art/spark.svg", "size": [0.2, 0.2], "variants": [ { "detail": 1, "scenes": [], "at": [ { "page": 0, "rect": [150, 4, 10, 10] } ] } ] } ] }
            """);
        // One byte is no playable sound, but loading a scene only asks that the file exists.
        File.WriteAllBytes(Path.Combine(_content, "Sounds", "voice1.wav"), [0]);
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// A library made this way starts without scenes, and the tests hand it their JSON through Add.
    /// The registry looks for component types in this test assembly, which is how the type name
    /// "FieldsProbe" is known.
    /// </summary>
    private SceneLibrary Library() => new(_content, new ComponentRegistry(typeof(SceneDataTests).Assembly));

    /// <summary>
    /// The references cross on purpose: scene2 targets door, which comes later in the list, and
    /// door's button names scene2 as its receiver. Names can therefore be resolved only once all
    /// the objects exist. Several values use a short form, such as one number for a scale or a
    /// speed, so that the test can check how it is filled out.
    /// </summary>
    private const string Stage = """
        {
          "camera": { "height": 10, "center": [0, 0.5], "background": "#336699" },
          "materials": [ { "name": "belt", "offset": [0.25, 0] } ],
          "paths": [ { "name": "path1", "points": [[0, 0], [1, 1, 2], [2, 0]] } ],
          "objects": [
            { "name": "scene2", "components": [ { "type": "FieldsProbe", "pace": 2.5, "count": 3, "on": true, "label": "body",
                "offset": [1, 2], "point": [1, 2, 3], "tint": [1, 0.5, 0, 0.25], "mode": "PingPong", "target": "door" } ] },
            { "name": "door", "position": [1, -2], "scale": 0.5, "angle": 30,
              "sprite": { "image": "Art/door.svg", "color": "#ff8000", "order": 4, "pivot": [0, 0], "material": "belt" },
              "button": { "onClick": "next", "receiver": "scene2", "sound": "synth:tap" },
              "children": [ { "name": "handle", "position": [0.5, 0, -1], "active": false, "text": { "value": "Open", "size": 0.3, "align": "left" } } ] },
            { "name": "wsound", "audio": { "clip": "Sounds/voice1.wav", "volume": 0.5, "loop": true } },
            { "name": "Flare", "scale": [2, 3], "particles": { "texture": "Art/spark.svg", "rate": 40, "lifetime": [0.2, 0.4], "speed": 3, "max": 64 } }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_builds_its_objects_parts_paths_and_components()
    {
        var library = Library();
        library.Add("scene2", Stage, "Scenes/scene2.json");
        var scene = library.Create("scene2");

        Assert.Equal(new Vector2(0, 0.5f), scene.Camera.Center);
        // Each pair of hex digits is divided by 255: 33 is 51 and gives 0.2, 66 is 102 and gives
        // 0.4, 99 is 153 and gives 0.6. With no fourth pair the alpha is 1.
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 1f), scene.Camera.Background);
        Assert.Equal(new Vector2(0.25f, 0), scene.Materials["belt"].MainTextureOffset);
        // A point of two numbers lies at z 0, and only the middle one gives a third.
        Assert.Equal([new(0, 0, 0), new(1, 1, 2), new(2, 0, 0)], scene.Paths["path1"]);

        var door = scene.Find("door")!;
        Assert.Equal(new Vector3(1, -2, 0), door.LocalPosition);
        // A single number scales x and y alike and leaves z at 1. Flare's pair of numbers below
        // also leaves z at 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), door.LocalScale);
        // The one angle in the file turns the object about z, in the same unit as written.
        Assert.Equal(new Vector3(0, 0, 30), door.LocalAngles);
        var sprite = door.Sprite!;
        Assert.Equal(new Vector2(2, 1), sprite.NaturalSize);
        Assert.Equal(new Rgba(1f, 128 / 255f, 0f, 1f), sprite.Color);
        Assert.Equal(4, sprite.Order);
        // The sprite must hold the scene's own material object and not a copy, so that a change to
        // the material's offset reaches the sprite.
        Assert.Same(scene.Materials["belt"], sprite.Material);
        // A button brings a collider over its sprite: the pivot at the bottom-left corner puts the box's centre at (1, 0.5).
        Assert.Equal(new Vector2(2, 1), door.Collider!.Size);
        Assert.Equal(new Vector2(1, 0.5f), door.Collider.Offset);
        Assert.Equal("next", door.Button!.OnClick);
        Assert.Same(scene.Find("scene2"), door.Button.Receiver);

        // Find must reach a child, and one that is not active.
        var handle = scene.Find("handle")!;
        Assert.Same(door, handle.Parent);
        Assert.False(handle.Active);
        // The position stays relative to the parent as written, untouched by the door's half scale
        // and its turn.
        Assert.Equal(new Vector3(0.5f, 0, -1), handle.LocalPosition);
        Assert.Equal(("Open", 0.3f, TextAlign.Left), (handle.Text!.Value, handle.Text.Size, handle.Text.Align));

        var audio = scene.Find("wsound")!.Audio!;
        // The file does not mention play on awake, so the last value checks its default, false.
        Assert.Equal(("Sounds/voice1.wav", 0.5f, true, false), (audio.Clip, audio.Volume, audio.Loop, audio.PlayOnAwake));
        var flare = scene.Find("Flare")!;
        Assert.Equal(new Vector3(2, 3, 1), flare.LocalScale);
        var particles = flare.Particles!.Settings;
        // The lifetime is given as a pair and kept so, while the single speed 3 becomes the range
        // 3 to 3.
        Assert.Equal((40f, new Vector2(0.2f, 0.4f), new Vector2(3, 3), 64), (particles.Rate, particles.Lifetime, particles.Speed, particles.MaxParticles));

        var fields = scene.Find("scene2")!.GetComponent<FieldsProbe>()!;
        Assert.Equal((2.5f, 3, true, "body"), (fields.pace, fields.count, fields.on, fields.label));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Rgba(1, 0.5f, 0, 0.25f), LoopMode.PingPong), (fields.offset, fields.point, fields.tint, fields.mode));
        // The file holds only the text "door"; the field must receive the very object built for
        // that name in this scene.
        Assert.Same(door, fields.target);
    }

    [Fact]
    public void Every_load_of_a_scene_is_a_fresh_copy()
    {
        var library = Library();
        library.Add("scene2", Stage, "Scenes/scene2.json");
        var first = library.Create("scene2");
        // Moves the door in the first copy. If the copies shared objects or state, the second
        // would show it at zero.
        first.Find("door")!.LocalPosition = Vector3.Zero;

        var second = library.Create("scene2");
        Assert.NotSame(first.Find("door"), second.Find("door"));
        Assert.Equal(new Vector3(1, -2, 0), second.Find("door")!.LocalPosition);
        // The reference must lead to the second copy's own door. A name resolved once and kept
        // would still point into the first copy.
        Assert.Same(second.Find("door"), second.Find("scene2")!.GetComponent<FieldsProbe>()!.target);
    }

    // Each fault stops the load with one line: the file, the line of the offending value, and what is wrong.
    [Theory]
    [InlineData("malformed JSON", 4, "malformed JSON", """
        {
          "objects": [
            { "name": "a" }
            { "name": "b" }
          ]
        }
        """)]
    [InlineData("empty file", 1, "the file is empty", "")]
    [InlineData("unknown component type", 4, "unknown component type \"Wobble\"", """
        {
          "objects": [
            { "name": "a",
              "components": [ { "type": "Wobble" } ] }
          ]
        }
        """)]
    [InlineData("unknown field", 4, "component FieldsProbe has no field \"pase\"", """
        { "objects": [
          { "name": "a", "components": [
            { "type": "FieldsProbe",
              "pase": 2 } ] } ] }
        """)]
    [InlineData("read-only field", 2, "component FieldsProbe has no field \"fixedCount\"", """
        { "objects": [ { "name": "a", "components": [
          { "type": "FieldsProbe", "fixedCount": 2 } ] } ] }
        """)]
    [InlineData("duplicate path name", 3, "path \"path1\" is defined twice", """
        { "paths": [
          { "name": "path1", "points": [[0, 0], [1, 1]] },
          { "name": "path1", "points": [[0, 0], [2, 2]] }
        ] }
        """)]
    [InlineData("path of one point", 2, "path \"path6\" needs at least two points", """
        { "paths": [
          { "name": "path6", "points": [[0, 0]] } ] }
        """)]
    [InlineData("unknown key", 3, "unknown key \"colour\"", """
        { "objects": [
          { "name": "a",
            "colour": [1, 1, 1] } ] }
        """)]
    [InlineData("key given twice", 2, "\"name\" is given twice", """
        { "objects": [
          { "name": "a", "name": "b" } ] }
        """)]
    [InlineData("missing name", 2, "\"name\" is missing", """
        { "objects": [
          { "position": [0, 0] } ] }
        """)]
    [InlineData("reference to nothing", 3, "no scene object named \"nowhere\"", """
        { "objects": [
          { "name": "a", "components": [ { "type": "FieldsProbe",
            "target": "nowhere" } ] } ] }
        """)]
    [InlineData("button receiver to nothing", 2, "no scene object named \"scene9\"", """
        { "objects": [
          { "name": "next", "button": { "onClick": "next", "receiver": "scene9" } } ] }
        """)]
    [InlineData("bad colour text", 2, "expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"#12345\"", """
        { "camera": {
          "background": "#12345" } }
        """)]
    [InlineData("colour out of range", 2, "colour components go from 0 to 1", """
        { "camera": {
          "background": [255, 0, 0] } }
        """)]
    [InlineData("unknown enum value", 3, "\"Sideways\" is not a value of LoopMode", """
        { "objects": [ { "name": "a", "components": [
          { "type": "FieldsProbe",
            "mode": "Sideways" } ] } ] }
        """)]
    [InlineData("fraction for a whole number", 2, "expected a whole number, found 1.5", """
        { "objects": [ { "name": "a", "components": [ { "type": "FieldsProbe",
          "count": 1.5 } ] } ] }
        """)]
    [InlineData("text for a point", 3, "expected a list of 2 to 3 numbers", """
        { "objects": [
          { "name": "a",
            "position": "left" } ] }
        """)]
    [InlineData("missing image", 2, "no image file \"Art/missing.svg\"", """
        { "objects": [ { "name": "a", "sprite": {
          "image": "Art/missing.svg" } } ] }
        """)]
    [InlineData("missing sound", 2, "no sound file \"Sounds/voice9.wav\"", """
        { "objects": [ { "name": "a",
          "audio": { "clip": "Sounds/voice9.wav" } } ] }
        """)]
    [InlineData("image outside the content root", 2, "\"../secret.svg\" must be a path inside the content root, without \"..\"", """
        { "objects": [ { "name": "a", "sprite": {
          "image": "../secret.svg" } } ] }
        """)]
    [InlineData("absolute sound path", 2, "\"/etc/passwd\" must be a path inside the content root, without \"..\"", """
        { "objects": [ { "name": "a",
          "audio": { "clip": "/etc/passwd" } } ] }
        """)]
    [InlineData("unknown material", 2, "no material named \"belt\"", """
        { "objects": [ { "name": "a", "sprite": { "image": "Art/door.svg",
          "material": "belt" } } ] }
        """)]
    [InlineData("unknown text alignment", 2, "align must be \"center\", \"left\" or \"right\", not \"middle\"", """
        { "objects": [ { "name": "a", "text": { "value": "x",
          "align": "middle" } } ] }
        """)]
    [InlineData("lone surrogate escape", 2, "a text holds an escape that is no character", """
        { "objects": [
          { "name": "\uD800" } ] }
        """)]
    [InlineData("number beyond any float", 2, "1E+39 is too large for a number here", """
        { "objects": [
          { "name": "a", "position": [1e39, 0] } ] }
        """)]
    [InlineData("number beyond any double", 2, "a number too large to hold", """
        { "objects": [
          { "name": "a", "angle": 1e400 } ] }
        """)]
    [InlineData("particle rate that stalls the frame", 2, "expected a number from 0 to 10000, found 1000000000000", """
        { "objects": [ { "name": "a", "particles": { "texture": "Art/spark.svg",
          "rate": 1e12 } } ] }
        """)]
    [InlineData("negative particle rate", 2, "expected a number from 0 to 10000, found -5", """
        { "objects": [ { "name": "a", "particles": { "texture": "Art/spark.svg",
          "rate": -5 } } ] }
        """)]
    [InlineData("particle burst beyond any pool", 2, "expected a whole number from 0 to 5000, found 1000000", """
        { "objects": [ { "name": "a", "particles": { "texture": "Art/spark.svg",
          "burst": 1000000 } } ] }
        """)]
    [InlineData("negative particle lifetime", 2, "expected numbers of at least 0", """
        { "objects": [ { "name": "a", "particles": { "texture": "Art/spark.svg",
          "lifetime": [-1, 0.5] } } ] }
        """)]
    [InlineData("particle pool of none", 2, "expected a whole number from 1 to 5000, found 0", """
        { "objects": [ { "name": "a", "particles": { "texture": "Art/spark.svg",
          "max": 0 } } ] }
        """)]
    public void A_faulty_scene_file_stops_the_load_with_one_line(string what, int line, string fault, string json)
    {
        // It is Add that must throw, before any Create: a scene is checked whole, references
        // between objects included, when it is added.
        var e = Assert.Throws<SceneDataException>(() => Library().Add("scene3", json, "Scenes/scene3.json"));

        // Only the start is compared, since some faults go on with details, such as the JSON
        // parser's own words. The row's first value serves just to name the case when it fails.
        Assert.True(e.Message.StartsWith($"Scenes/scene3.json:{line}: {fault}", StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);
        // The line is also kept as a number, and it must agree with the one in the text.
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void An_included_fragment_adds_its_objects_after_the_scenes_own_and_names_resolve_both_ways()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Scenes", "Shared"));
        // The fragment names a door that it does not contain, so it can only be resolved within
        // the scene that includes it.
        File.WriteAllText(Path.Combine(_content, "Scenes", "Shared", "card.json"), """
            { "objects": [ { "name": "card", "button": { "onClick": "next", "receiver": "door" },
              "components": [ { "type": "FieldsProbe", "target": "door" } ] } ] }
            """);
        var library = Library();
        library.Add("scene3", """
            { "include": ["Scenes/Shared/card.json"], "objects": [ { "name": "door", "sprite": { "image": "Art/door.svg" } } ] }
            """, "Scenes/scene3.json");

        var scene = library.Create("scene3");
        // Objects from the "include" list follow the scene's own, whatever the order of the two
        // keys in the file; here "include" is written first.
        Assert.Equal(["door", "card"], scene.Objects.Select(o => o.Name));
        var card = scene.Find("card")!;
        Assert.Same(scene.Find("door"), card.Button!.Receiver);
        Assert.Same(scene.Find("door"), card.GetComponent<FieldsProbe>()!.target);
        // Each scene builds its own copy.
        Assert.NotSame(card, library.Create("scene3").Find("card"));
        // A fragment naming an object its scene lacks is that scene's fault.
        var e = Assert.Throws<SceneDataException>(() => library.Add("scene4", """{ "include": ["Scenes/Shared/card.json"] }""", "Scenes/scene4.json"));
        // Fault is the bare text, without the file and line that Message puts in front.
        Assert.Equal("no scene object named \"door\"", e.Fault);
    }

    // Each row: the fragment file's text (null: no such file), where the fault is reported, and the fault.
    [Theory]
    [InlineData(null, "Scenes/scene3.json:1", "no scene fragment file \"Scenes/Shared/card.json\"")]
    [InlineData("{ \"objects\": [\n  { \"name\": \"card\", \"colour\": 1 } ] }", "Scenes/Shared/card.json:2", "unknown key \"colour\"")]
    [InlineData("{ \"camera\": { } }", "Scenes/Shared/card.json:1", "unknown key \"camera\"")]
    [InlineData("{ \"objects\": [ ", "Scenes/Shared/card.json:1", "malformed JSON")]
    public void A_faulty_fragment_stops_the_load_naming_its_own_file_and_line(string? fragment, string where, string fault)
    {
        // The folder is made even for the row without a fragment, so that row tests a missing file
        // and not a missing folder.
        Directory.CreateDirectory(Path.Combine(_content, "Scenes", "Shared"));
        if (fragment is not null) File.WriteAllText(Path.Combine(_content, "Scenes", "Shared", "card.json"), fragment);

        var e = Assert.Throws<SceneDataException>(() =>
            Library().Add("scene3", """{ "include": ["Scenes/Shared/card.json"] }""", "Scenes/scene3.json"));

        // A missing fragment is reported at the scene's own line, because that is where it was
        // asked for. A fault inside the fragment is reported with the fragment's path and its own
        // line count.
        Assert.StartsWith($"{where}: {fault}", e.Message, StringComparison.Ordinal);
    }

    // The menu's settings card updates before the menu and draws over it; the same card, in the pause card, draws far higher.
    [Fact]
    public void An_include_entry_puts_the_fragments_objects_at_its_place_with_their_orders_raised_by_its_base()
    {
        var shared = Path.Combine(_content, "Scenes", "Shared");
        Directory.CreateDirectory(shared);
        // The card object has nothing to draw, the panel and its line give an order, and the
        // sparks give none. Together they show that the base is added all the way down to the
        // children.
        File.WriteAllText(Path.Combine(shared, "card.json"), """
            { "objects": [ { "name": "card", "components": [ { "type": "FieldsProbe", "target": "door" } ] },
              { "name": "panel", "sprite": { "image": "Art/door.svg", "order": 1 },
                "children": [ { "name": "line", "text": { "value": "x", "order": 2 } },
                  { "name": "sparks", "particles": { "texture": "Art/spark.svg" } } ] } ] }
            """);
        // A fragment may include another: the bases add up.
        File.WriteAllText(Path.Combine(shared, "pause.json"), """
            { "objects": [ { "include": "Scenes/Shared/card.json", "orderBase": 2100 }, { "name": "pause" } ] }
            """);
        File.WriteAllText(Path.Combine(shared, "tag.json"), """{ "objects": [ { "name": "tag", "text": { "value": "t", "order": 1 } } ] }""");
        var library = Library();
        library.Add("menu", """
            { "objects": [ { "include": "Scenes/Shared/card.json", "orderBase": 700 },
              { "name": "door", "sprite": { "image": "Art/door.svg", "order": 20 } } ] }
            """, "Scenes/menu.json");
        // Both ways of including meet here: the list at the top adds the pause fragment after door
        // with no base, and the entry among door's children puts the tag beneath it with a base of
        // 30.
        library.Add("stage", """
            { "include": ["Scenes/Shared/pause.json"],
              "objects": [ { "name": "door", "children": [ { "include": "Scenes/Shared/tag.json", "orderBase": 30 } ] } ] }
            """, "Scenes/stage.json");

        // Writes the objects in the scene's order, each parent before its children, with the
        // drawing order of each part that draws. An object without such a part shows only its
        // name.
        string Laid(string scene) => string.Join(" ", library.Create(scene).Objects.Select(o =>
            o.Name + (o.Sprite is { } s ? $":{s.Order}" : "") + (o.Text is { } t ? $":{t.Order}" : "") + (o.Particles is { } p ? $":{p.RendererOrder}" : "")));
        // The sprite and the particles that give no order lie at the base itself.
        Assert.Equal("card panel:701 line:702 sparks:700 door:20", Laid("menu"));
        // The tag's 1 with the base 30 gives 31. The panel's 1 gives 2101, because the pause
        // fragment adds 2100 for the card it includes and is itself included without a base.
        Assert.Equal("door tag:31 card panel:2101 line:2102 sparks:2100 pause", Laid("stage"));
        // Objects of an entry among the children hang under that parent instead of standing at the
        // top of the scene.
        Assert.Equal("door", library.Create("stage").Find("tag")!.Parent?.Name);
        var menu = library.Create("menu");
        // The card comes before the door in the list, so its target must be looked up after the
        // whole scene is laid out.
        Assert.Same(menu.Find("door"), menu.Find("card")!.GetComponent<FieldsProbe>()!.target);
        // The card stands ahead of the door because its entry does. Place in the list and drawing
        // order are separate: the panel comes earlier and still has the higher order, 701 against
        // 20.
        Assert.Equal(["card", "door"], menu.Objects.Where(o => o.Components.Count > 0 || o.Name == "door").Select(o => o.Name));
    }

    // Each row: the fragment file's text, the scene's objects, where the fault is reported, and the fault.
    [Theory]
    [InlineData("{ \"objects\": [] }", "{ \"include\": \"Scenes/Shared/card.json\",\n \"name\": \"card\" }", "Scenes/scene3.json:3", "unknown key \"name\"")]
    [InlineData("{ \"objects\": [] }", "{ \"include\": \"Scenes/Shared/card.json\",\n \"orderBase\": 1.5 }", "Scenes/scene3.json:3", "expected a whole number, found 1.5")]
    [InlineData("{ \"objects\": [] }", "{ \"name\": \"card\",\n \"orderBase\": 700 }", "Scenes/scene3.json:3", "unknown key \"orderBase\"")]
    [InlineData("{ \"objects\": [\n { \"include\": \"Scenes/Shared/card.json\" } ] }", "{ \"include\": \"Scenes/Shared/card.json\" }", "Scenes/Shared/card.json:2", "\"Scenes/Shared/card.json\" includes itself")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\",\n \"text\": { \"value\": \"x\", \"order\": 100 } } ] }", "{ \"include\": \"Scenes/Shared/card.json\", \"orderBase\": 2147483600 }",
        "Scenes/Shared/card.json:2", "drawing order 100 with a base of 2147483600 is beyond a whole number's range")]
    public void A_misused_include_entry_stops_the_load_naming_its_line(string fragment, string entry, string where, string fault)
    {
        Directory.CreateDirectory(Path.Combine(_content, "Scenes", "Shared"));
        File.WriteAllText(Path.Combine(_content, "Scenes", "Shared", "card.json"), fragment);

        var e = Assert.Throws<SceneDataException>(() => Library().Add("scene3", "{ \"objects\": [\n" + entry + " ] }", "Scenes/scene3.json"));

        // In the last row 2147483600 and 100 add up to 2147483700, above the largest int,
        // 2147483647, and this must be a fault and not wrap round to a negative order. It is
        // reported in the fragment, where the order stands. The row that includes itself must
        // likewise stop at the inner entry, since following it would never end.
        Assert.StartsWith($"{where}: {fault}", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fragment_outside_the_content_root_is_refused()
    {
        var e = Assert.Throws<SceneDataException>(() =>
            Library().Add("scene3", """{ "include": ["../card.json"] }""", "Scenes/scene3.json"));
        // No such file was written either, yet the fault must be about the path itself and not
        // about a missing fragment.
        Assert.Contains("must be a path inside the content root", e.Message, StringComparison.Ordinal);
    }

    // What the file holds reaches the one line only as a short, escaped excerpt: no line breaks, control characters or megabytes.
    [Theory]
    [InlineData("line break in a key", "{ \"objects\": [{\"name\": \"a\", \"bad\\nkey\": 1}] }", "unknown key \"bad\\nkey\"")]
    [InlineData("escape and NUL in a name", "{ \"objects\": [{\"name\": \"a\", \"sprite\": {\"image\": \"\\u001b[2J\\u0000.svg\"}}] }", "no image file \"\\u001b[2J\\u0000.svg\"")]
    [InlineData("megabyte value", "{ \"objects\": [{\"name\": \"a\", \"angle\": \"LONG\"}] }", "expected a number, found \"xxxxxxxx")]
    [InlineData("megabyte key", "{ \"objects\": [{\"name\": \"a\", \"LONG\": 1}] }", "unknown key \"xxxxxxxx")]
    [InlineData("unterminated string over many lines", "{ \"objects\": [{\"name\": \"a\nb\nc\nd\ne\nf\ng\n\" }] }", "malformed JSON")]
    [InlineData("rest of the file after a bad literal", "{ \"objects\": [{\"name\": \"a\", \"active\": tru\n\"b\": [1,\n2,\n3] }] }",
        "malformed JSON: 'tru\\n\"b\": [1,\\n2…' is an invalid JSON literal")]
    public void Outside_text_in_a_fault_line_is_quoted_short_and_escaped(string what, string json, string fault)
    {
        // An attribute can hold only constants, so the rows carry a short marker and the 1,048,576
        // characters are put in here. Rows without the marker pass through unchanged.
        json = json.Replace("LONG", new string('x', 1 << 20), StringComparison.Ordinal);

        var e = Assert.Throws<SceneDataException>(() => Library().Add("scene3", json, "Scenes/scene3.json"));

        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
        // The limit holds for the whole message, with the file's path and the line number, and not
        // just for the quoted part.
        Assert.True(e.Message.Length <= Excerpt.LineLength + 1, $"{what}: {e.Message.Length} characters");
        // The expected texts hold a backslash and a letter where the scene's text has a line
        // break, so escaping must leave no real control character behind.
        Assert.DoesNotContain(e.Message, char.IsControl);
        // Shortening must not cost the position: each of these faults still has a line, counted
        // from 1.
        Assert.True(e.Line > 0, what);
    }

    // An object with many keys is checked through an index, not a scan per key; a duplicate far apart is still found.
    [Fact]
    public void A_late_duplicate_among_many_keys_is_found()
    {
        const int Keys = 40_000;
        var json = new System.Text.StringBuilder("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"FieldsProbe\"");
        for (int i = 0; i < Keys; i++) json.Append(",\n\"k").Append(i).Append("\": 1");
        json.Append(",\n\"k7\": 2 } ] } ] }");

        // None of these keys is a field of FieldsProbe. The test passes only if the check for
        // duplicates comes before the one for unknown fields, which would otherwise stop at k0.
        var e = Assert.Throws<SceneDataException>(() => Library().Add("scene3", json.ToString(), "Scenes/scene3.json"));

        Assert.Equal("\"k7\" is given twice", e.Fault);
        Assert.Equal(Keys + 2, e.Line);
    }

    [Fact]
    public void A_scene_folder_is_checked_whole_when_it_opens_and_faults_name_the_file_from_the_content_root()
    {
        var folder = Path.Combine(_content, "Scenes");
        File.WriteAllText(Path.Combine(folder, "scene1.json"), """{ "objects": [ { "name": "menu" } ] }""");
        File.WriteAllText(Path.Combine(folder, "scene2.json"), "{ \"objects\": [\n  { \"name\": \"a\",\n    \"components\": [ { \"type\": \"scene2\" } ] } ] }\n");

        // Given a folder, the constructor itself loads the scenes in it, so one faulty file keeps
        // the library from opening although scene1 is sound.
        var e = Assert.Throws<SceneDataException>(() => new SceneLibrary(_content, folder, new ComponentRegistry(typeof(SceneDataTests).Assembly)));
        Assert.Equal("Scenes/scene2.json:3: unknown component type \"scene2\"", e.Message);

        // With the faulty file gone the same folder opens, and the scene is known by its file name
        // without the extension.
        File.Delete(Path.Combine(folder, "scene2.json"));
        var library = new SceneLibrary(_content, folder, new ComponentRegistry(typeof(SceneDataTests).Assembly));
        Assert.True(library.Has("scene1"));
        Assert.Equal(["scene1"], library.Names);
    }

    // The files are read and parsed on a worker while the component types are gathered; the fault reported is still the
    // first the files meet in name order, whether it is found parsing or building.
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"nosuch\" } ] } ] }", "{ \"objects\": [ }",
        "Scenes/scene1.json:1: unknown component type \"nosuch\"")]
    [InlineData("{ \"objects\": [ }", "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"nosuch\" } ] } ] }",
        "Scenes/scene1.json:1: ")]
    public void The_first_fault_in_file_order_is_reported_whether_found_parsing_or_building(string first, string second, string expected)
    {
        var folder = Path.Combine(_content, "Scenes");
        File.WriteAllText(Path.Combine(folder, "scene1.json"), first);
        File.WriteAllText(Path.Combine(folder, "scene2.json"), second);

        // The registry is passed as a function here, so that gathering the component types can
        // overlap with reading the files.
        var e = Assert.Throws<SceneDataException>(() => new SceneLibrary(_content, folder, () => new ComponentRegistry(typeof(SceneDataTests).Assembly)));

        // In the first row scene2 cannot even be parsed, yet the unknown type in scene1, found
        // only when building, must win. In the second row the parser's wording is left open and
        // only the file and line are compared.
        Assert.StartsWith(expected, e.Message);
    }
}

/// <summary>One public field of every type scene data can set.</summary>
public class FieldsProbe : Component
{
    /// <summary>
    /// The loader matches keys to field names as written, so renaming a field here breaks the
    /// scenes above that set it.
    /// </summary>
    public float pace;
    public int count;
    public bool on;
    public string label = "";
    public Vector2 offset;
    public Vector3 point;
    public Rgba tint;
    /// <summary>
    /// Set by the name of the enum's member; an unknown name is reported together with the type's
    /// name, LoopMode.
    /// </summary>
    public LoopMode mode;
    /// <summary>
    /// Written in the file as an object's name. It stays null when the key is left out, while a
    /// name that matches no object is a fault.
    /// </summary>
    public SceneObject? target;
    /// <summary>
    /// Must stay public and readonly: the row for a read-only field expects the loader to treat it
    /// as if there were no such field.
    /// </summary>
    public readonly int fixedCount = 1;
}
