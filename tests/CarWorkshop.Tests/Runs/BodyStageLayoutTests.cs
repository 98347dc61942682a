using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Runs;

/// <summary>
/// The body stage as a player sees it, checked on the pixels of its art: each weld flares on the edge of the part just
/// fitted, each slot lies under its arrow point, and everything on screen lies inside the view.
/// </summary>
public sealed class BodyStageLayoutTests
{
    private static readonly Scene Stage = GameAssembly.LoadScenes().Create(SceneCatalog.Body);
    private static readonly Dictionary<string, ArtBake.Raster> Art = new(StringComparer.Ordinal);

    // The parts in the order they are fitted.
    private static readonly string[] Order = ["engine", "seat", "red", "white", "fdoor", "sdoor", "smirror", "fmirror", "t1", "t2"];

    /// <summary>Weld steps' welding points (the welder's own position) and the part fitted just before each.</summary>
    public static TheoryData<string, float, float, string> Welds() => new()
    {
        { "welderstep1", 2.07f, -1.36f, "engine" },
        { "welderstep2", 1.12f, -1.7f, "seat" },
        { "welderstep4", -0.17f, -1.88f, "fdoor" },
        { "welderstep7", -0.321f, -1.86f, "sdoor" },
    };

    [Theory]
    [MemberData(nameof(Welds))]
    public void Each_weld_flares_on_the_edge_of_the_part_just_fitted(string step, float x, float y, string part)
    {
        var flare = Stage.Find("Flare")!;
        var fitted = Order[..(Array.IndexOf(Order, part) + 1)];
        // The torch keeps whatever scale its hint pulse had when it reached the spot: anything from 1 to 1.2.
        foreach (float scale in new[] { 1f, 1.1f, 1.2f })
        {
            var at = new Vector2(x, y) + scale * new Vector2(flare.LocalPosition.X, flare.LocalPosition.Y);
            var top = TopmostAt(at, fitted);
            Assert.True(top == part + "a", $"{step} at scale {scale}: the flare at {at} lands on \"{top ?? "nothing"}\", not on the {part} just fitted");
            Assert.True(NearEdge(at, part + "a", 0.3f), $"{step} at scale {scale}: the flare at {at} is in the middle of the {part}, not at a joint");
        }
    }

    [Theory]
    [MemberData(nameof(Arrows))]
    public void Each_slot_lies_just_under_the_arrow_point_of_its_part(string part, float x, float y)
    {
        // The arrow bobs down from its point: the slot's art starts within half a unit below it.
        bool under = false;
        for (float d = -0.05f; d <= 0.45f && !under; d += 0.01f) under = Opaque(part + "a", new Vector2(x, y - d));
        Assert.True(under, $"nothing of \"{part}a\" lies under the arrow point ({x}, {y})");
    }

    public static TheoryData<string, float, float> Arrows()
    {
        var data = new TheoryData<string, float, float>();
        // The table also names "mirror1", which the body stage does not hand out.
        foreach (var (part, x, y) in scene2.Placements.Arrows)
            if (Order.Contains(part)) data.Add(part, x, y);
        return data;
    }

    [Fact]
    public void Everything_on_screen_and_every_part_at_its_pick_up_point_lies_inside_the_view()
    {
        var camera = Stage.Camera;
        foreach (var o in Stage.AllObjects)
        {
            // Things waiting off screen (parts before they slide in, the next button, parked nozzles) are not meant to be seen yet.
            if (o.Sprite is null || !camera.Sees(new Vector2(o.Position.X, o.Position.Y))) continue;
            AssertInView(o, new Vector2(o.Position.X, o.Position.Y), 1f, o.Name);
        }
        // Pick-up points of the parts and the torch, at the largest size their hint pulse reaches.
        (string Name, float X, float Y, float Pulse)[] pickUps =
        [
            ("engine", -0.81f, -2.7f, 1.1f), ("seat", -0.81f, -2.7f, 1.1f), ("red", -0.81f, -2.7f, 1.4f), ("white", -1.25f, -2.72f, 1.4f),
            ("fdoor", 0.85f, -2.65f, 1.1f), ("sdoor", -0.82f, -2.64f, 1.1f), ("smirror", -0.82f, -2.64f, 1.1f), ("fmirror", -0.82f, -2.64f, 1.1f),
            ("t1", -0.82f, -2.64f, 1.1f), ("t2", -0.82f, -2.64f, 1.1f), ("welder", -1.75f, -2.71f, 1.2f),
        ];
        foreach (var (name, x, y, pulse) in pickUps) AssertInView(Stage.Find(name)!, new Vector2(x, y), pulse, $"{name} at its pick-up point");
    }

    private static void AssertInView(SceneObject o, Vector2 at, float scale, string what)
    {
        var (min, max) = Box(o, at, scale);
        var camera = Stage.Camera;
        var half = new Vector2(camera.Width, camera.Height) * 0.5f;
        const float slack = 0.001f;
        Assert.True(min.X >= camera.Center.X - half.X - slack && min.Y >= camera.Center.Y - half.Y - slack
                    && max.X <= camera.Center.X + half.X + slack && max.Y <= camera.Center.Y + half.Y + slack,
            $"{what}: its picture from {min} to {max} reaches out of the view");
    }

    /// <summary>The drawn box of an object's sprite placed with its pivot at <paramref name="at"/>.</summary>
    private static (Vector2 Min, Vector2 Max) Box(SceneObject o, Vector2 at, float scale = 1f)
    {
        var sprite = o.Sprite!;
        var s = new Vector2(o.WorldScale.X, o.WorldScale.Y) * scale;
        var size = sprite.DrawSize * s;
        var min = at - sprite.Pivot * size;
        return (min, min + size);
    }

    /// <summary>The slot or car sprite drawn on top at a point once <paramref name="fitted"/> are in place.</summary>
    private static string? TopmostAt(Vector2 at, string[] fitted)
    {
        string? top = null;
        int topOrder = int.MinValue;
        foreach (var o in Stage.AllObjects)
        {
            if (o.Sprite is not { } sprite) continue;
            bool shown = o.Name is "body" or "cabin" || (o.Name.EndsWith('a') && fitted.Contains(o.Name[..^1]));
            if (!shown || !Opaque(o.Name, at) || sprite.Order < topOrder) continue;
            top = o.Name;
            topOrder = sprite.Order;
        }
        return top;
    }

    private static bool NearEdge(Vector2 at, string name, float reach)
    {
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            if (!Opaque(name, at + reach * new Vector2(MathF.Cos(a), MathF.Sin(a)))) return true;
        }
        return false;
    }

    private static bool Opaque(string name, Vector2 world)
    {
        var o = Stage.Find(name)!;
        var (min, max) = Box(o, new Vector2(o.Position.X, o.Position.Y));
        if (world.X < min.X || world.Y < min.Y || world.X >= max.X || world.Y >= max.Y) return false;
        var image = Raster(o.Sprite!.Image);
        int px = (int)((world.X - min.X) / (max.X - min.X) * image.Width);
        int py = (int)((max.Y - world.Y) / (max.Y - min.Y) * image.Height);
        return image.Pixels[(py * image.Width + px) * 4 + 3] > 128;
    }

    private static ArtBake.Raster Raster(string image)
    {
        lock (Art)
        {
            if (!Art.TryGetValue(image, out var raster))
            {
                using var svg = ArtBake.SvgFile.Load(Path.Combine(GameAssembly.ContentRoot, image));
                Art[image] = raster = ArtBake.Raster.Render(svg, ArtBake.SvgFile.PixelsPerUnit);
            }
            return raster;
        }
    }
}
