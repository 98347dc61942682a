/*
 * Checks the art bake from both ends: the manifest and pages the built game carries, and small
 * trees of art and scenes baked afresh in temporary folders. The first two tests share one loaded
 * manifest and compare it with the SVG sources and the PNG pages on disk. The fault tests hand bad
 * or missing manifests to the parser and the scene library, and expect an exception that names the
 * manifest. The last two run the baker's own code: one compares each baked pixel with a fresh
 * Svg.Skia rendering, the other checks which scene and scale a picture is recorded for.
 */
using System.Buffers.Binary;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using SkiaSharp;
using Svg.Skia;

namespace CarWorkshop.Tests.Game;

/// <summary>
/// The art baked at build time: every SVG file of the game's Art folder is in the manifest at its own size, on pages that
/// exist at the size the manifest says, at each scale; and a manifest that is not right stops start-up naming its line.
/// </summary>
public sealed class BakedArtTests
{
    /// <summary>
    /// Loaded once and only read afterwards. If loading throws, the tests that use this field fail
    /// with a type initialisation error, while those that parse or bake their own manifest can
    /// still run.
    /// </summary>
    private static readonly ArtManifest Manifest = ArtManifest.Load(GameAssembly.ContentRoot);

    /// <summary>The sources, not the copies beside the program: a picture added to the tree must be baked too.</summary>
    private static string ArtSource
    {
        get
        {
            // Climbs from the test binaries' folder to the first parent holding the solution file.
            // Parent is null above the root of the drive, which ends the loop and leads to the
            // exception below.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CarWorkshop.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no CarWorkshop.slnx above the tests"), "src", "CarWorkshop.Game");
        }
    }

    [Fact]
    public void Every_art_file_is_baked_at_its_own_size_on_every_scale()
    {
        var root = ArtSource;
        var files = Directory.GetFiles(Path.Combine(root, "Art"), "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Manifest names are relative to the game folder and use forward slashes, as in
            // "Art/arrow.svg", so the backslashes of a Windows path must be replaced before the
            // lookup.
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            Assert.True(Manifest.TryGet(name, out var picture), $"{name} is not in the baked art");
            using var svg = new SKSvg();
            var bounds = svg.Load(file)!.CullRect;
            // A hundred SVG pixels make one world unit, so a 150 by 90 drawing must be listed as
            // 1.5 by 0.9. The comparison is to three decimals.
            Assert.Equal(bounds.Width / 100f, picture.Size.X, 3);
            Assert.Equal(bounds.Height / 100f, picture.Size.Y, 3);
            // Places are matched to scales by index alone, so a variant with one place too few or
            // too many would leave some scale without art or with another scale's.
            Assert.All(picture.Variants, v => Assert.Equal(Manifest.Scales.Length, v.At.Length));
        }
        // The loop proves that no source is missing from the manifest; equal counts then prove
        // that the manifest lists nothing beyond the sources, such as a picture since deleted.
        Assert.Equal(files.Length, Manifest.Pictures.Count);
    }

    [Fact]
    public void Every_place_lies_on_a_page_of_its_scale_and_every_page_is_a_file_of_its_size()
    {
        // A window 360 to 2160 pixels high (10 world units) finds a set at or above its own scale.
        Assert.Equal(72, Manifest.Scales[0]);
        // 2160 pixels over 10 units are 216 pixels a unit. Taking the last entry as the largest
        // relies on the scales being sorted smallest first, which the parser insists on.
        Assert.True(Manifest.Scales[^1] >= 216, $"the largest scale is {Manifest.Scales[^1]}");
        foreach (var page in Manifest.Pages)
        {
            var path = Path.Combine(Manifest.Directory, page.File);
            // The size comes from the PNG itself, so a page that was baked again without its
            // manifest entry shows up here. A missing page fails when it is opened.
            Assert.Equal((page.Width, page.Height), PngSize(path));
        }
        foreach (var picture in Manifest.Pictures)
        foreach (var variant in picture.Variants)
        {
            for (int s = 0; s < variant.At.Length; s++)
            {
                var at = variant.At[s];
                var page = Manifest.Pages[at.Page];
                Assert.Equal(Manifest.Scales[s], page.Scale);
                // The rectangle is in page pixels and may touch the right and bottom edges: x 4
                // with width 4 still fits a page 8 wide.
                Assert.True(at.X >= 0 && at.Y >= 0 && at.X + at.Width <= page.Width && at.Y + at.Height <= page.Height,
                    $"{picture.Name} at scale {page.Scale}: ({at.X}, {at.Y}, {at.Width}, {at.Height}) is off its {page.Width}x{page.Height} page");
                // The visible part is given in fractions of the whole picture, not in pixels. The
                // extra 0.0001 allows for rounding when two floats that should add up to 1 land
                // just above it.
                Assert.True(at.VisibleX >= 0 && at.VisibleY >= 0 && at.VisibleX + at.VisibleWidth <= 1.0001f && at.VisibleY + at.VisibleHeight <= 1.0001f,
                    $"{picture.Name} at scale {page.Scale}: its visible part lies outside the picture");
            }
        }
    }

    [Theory]
    [InlineData("""{ "scales": [72], "pages": [], "pictures": [ { "name": "Art/a.svg", "size": [1, 1], "variants": [ { "detail": 1, "scenes": [], "at": [ { "page": 0, "rect": [0, 0, 1, 1] } ] } ] } ] }""", 1, "names page 0, which is no page of scale 72")]
    [InlineData("""
        { "scales": [72, 108],
          "pages": [ { "file": "p72-0.png", "scale": 72, "width": 8, "height": 8 } ],
          "pictures": [ { "name": "Art/a.svg", "size": [1, 1], "variants": [
            { "detail": 1, "scenes": [], "at": [ { "page": 0, "rect": [0, 0, 1, 1] } ] } ] } ] }
        """, 4, "needs a place for each of the 2 scales")]
    [InlineData("""{ "scales": [72], "pages": [], "pictures": [ { "name": "Art/a.svg", "size": [1, 1], "variants": [] } ] }""", 1, "has no variant")]
    [InlineData("""{ "scales": [72], "pages": [ { "file": "../x.png", "scale": 72, "width": 8, "height": 8 } ], "pictures": [] }""", 1, "must be a plain file name")]
    [InlineData("""{ "scales": [108, 72], "pages": [], "pictures": [] }""", 1, "smallest first")]
    public void A_manifest_that_is_not_right_is_a_fault_naming_its_line(string json, int line, string fault)
    {
        // Throws accepts this exact exception type only, so a JSON or index error that escapes the
        // parser unwrapped fails the test.
        var e = Assert.Throws<SceneDataException>(() => ArtManifest.Parse(json, "."));
        Assert.Equal((ArtManifest.Shown, line), (e.File, e.Line));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_manifest_the_scenes_stop_at_the_first_picture_naming_the_manifest()
    {
        // The folder is empty. The library is built outside the Throws check, so construction has
        // to succeed without a manifest and only adding a scene with a picture may fail.
        var content = Directory.CreateTempSubdirectory("cw-noart-").FullName;
        var library = new SceneLibrary(content, GameAssembly.Registry());
        var e = Assert.Throws<SceneDataException>(() => library.Add("a", """{ "objects": [ { "name": "a", "sprite": { "image": "Art/arrow.svg" } } ] }""", "Scenes/a.json"));
        Assert.Equal(ArtManifest.Shown, e.File);
        Assert.Contains("the art is baked when the game is built", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A small tree of art and scenes, baked: a picture two scenes draw at different scales is baked once for each, each
    /// scene finds its own copy (another scene the sharpest), and every copy's pixels on its page are exactly what Svg.Skia
    /// renders at that scale, its margin trimmed, its opacity known.
    /// </summary>
    [Fact]
    public void A_picture_is_baked_for_each_scale_it_is_drawn_at_with_the_pixels_svg_skia_renders()
    {
        var content = Directory.CreateTempSubdirectory("cw-bake-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Art"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        // The circle with half its stroke reaches 29 pixels from (80, 40), so it covers x 51 to
        // 109 and y 11 to 69 and leaves a transparent margin on all four sides for the bake to
        // trim.
        File.WriteAllText(Path.Combine(content, "Art", "dot.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" width="150" height="90"><circle cx="80" cy="40" r="27" fill="#d04020" stroke="#202830" stroke-width="4"/></svg>
            """);
        File.WriteAllText(Path.Combine(content, "Art", "tile.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" width="60" height="40"><rect width="60" height="40" fill="#3a7bd5"/><rect x="10" y="10" width="30" height="17" fill="#f0c020"/></svg>
            """);
        File.WriteAllText(Path.Combine(content, "Art", "dim.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100"><rect width="200" height="100" fill="#000000" fill-opacity="0.5"/></svg>
            """);
        File.WriteAllText(Path.Combine(content, "Scenes", "one.json"), """
            { "objects": [ { "name": "d", "scale": 0.5, "sprite": { "image": "Art/dot.svg" } }, { "name": "t", "sprite": { "image": "Art/tile.svg" } },
              { "name": "m", "sprite": { "image": "Art/dim.svg" } } ] }
            """);
        // Scales multiply down the tree: 3 for the parent times 0.5 for the child draws the dot at
        // 1.5, against 0.5 in the other scene.
        File.WriteAllText(Path.Combine(content, "Scenes", "two.json"), """
            { "objects": [ { "name": "p", "scale": 3, "children": [ { "name": "d", "scale": 0.5, "sprite": { "image": "Art/dot.svg" } } ] } ] }
            """);

        // Art and scenes must be on disk before this call, and the output must go to the manifest
        // folder under the content root, where Load looks for it.
        ArtBake.Bake.Run(content, Path.Combine(content, ArtManifest.Folder));
        var manifest = ArtManifest.Load(content);

        Assert.True(manifest.TryGet("Art/dot.svg", out var dot));
        Assert.Equal(new System.Numerics.Vector2(1.5f, 0.9f), dot.Size);
        Assert.Equal([(0.5f, "one"), (1.5f, "two")], dot.Variants.Select(v => (v.Detail, string.Join(",", v.Scenes))));
        // The results are indexes into Variants, which run from the smallest detail to the
        // largest. No scene is called "three", so it gets index 1, the sharper copy.
        Assert.Equal((0, 1, 1), (dot.VariantFor("one"), dot.VariantFor("two"), dot.VariantFor("three")));
        Assert.True(manifest.TryGet("Art/tile.svg", out var tile));
        Assert.True(tile.Variants.Single().At.All(a => a.Opaque));
        Assert.True(dot.Variants.All(v => v.At.All(a => !a.Opaque)));
        // One colour throughout: one pixel of it samples the same.
        Assert.True(manifest.TryGet("Art/dim.svg", out var dim));
        Assert.All(dim.Variants.Single().At, a => Assert.Equal((1f, 1f, false), (a.Width, a.Height, a.Opaque)));

        foreach (var picture in new[] { dot, tile, dim })
        foreach (var variant in picture.Variants)
        for (int s = 0; s < manifest.Scales.Length; s++)
        {
            var at = variant.At[s];
            using var page = SKBitmap.Decode(Path.Combine(manifest.Directory, manifest.Pages[at.Page].File));
            // The variant's detail multiplies the set's scale: at 72 pixels a unit, the dot's 1.5
            // variant is compared with a rendering at 108.
            using var reference = Reference(Path.Combine(content, picture.Name), manifest.Scales[s] * variant.Detail);
            // The whole picture's pixel (x, y) sits at the rectangle's corner less the trimmed margin.
            int left = (int)MathF.Round(at.X - (at.VisibleX * reference.Width)), top = (int)MathF.Round(at.Y - (at.VisibleY * reference.Height));
            int x0 = (int)MathF.Floor(at.VisibleX * reference.Width), y0 = (int)MathF.Floor(at.VisibleY * reference.Height);
            int x1 = (int)MathF.Ceiling((at.VisibleX + at.VisibleWidth) * reference.Width), y1 = (int)MathF.Ceiling((at.VisibleY + at.VisibleHeight) * reference.Height);
            Assert.True(at.VisibleWidth < 1f || picture != dot, $"{picture.Name}: its transparent margin is not trimmed");
            // This picture is stored as a single pixel, so each pixel of the rendering is compared
            // with that one instead of an offset position.
            bool one = picture == dim;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var want = reference.GetPixel(x, y);
                    var got = one ? page.GetPixel((int)at.X, (int)at.Y) : page.GetPixel(left + x, top + y);
                    Assert.True(Premultiplied(want) == Premultiplied(got),
                        $"{picture.Name} x{variant.Detail} at {manifest.Scales[s]}: pixel ({x}, {y}) is {got}, Svg.Skia draws {want}");
                }
        }
    }

    // The menu's settings card lies in a fragment: its art is the menu's, at the scale of the place the entry stands at.
    [Fact]
    public void The_art_of_a_fragment_an_entry_includes_is_baked_for_the_scene_at_the_entrys_scale()
    {
        var content = Directory.CreateTempSubdirectory("cw-bake-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Scenes", "Shared"));
        File.WriteAllText(Path.Combine(content, "Scenes", "menu.json"), """
            { "objects": [ { "name": "p", "scale": 3, "children": [ { "include": "Scenes/Shared/card.json", "orderBase": 700 } ] } ] }
            """);
        // One that includes itself is the game's check to report; the bake reads it once.
        File.WriteAllText(Path.Combine(content, "Scenes", "Shared", "card.json"), """
            { "objects": [ { "name": "d", "scale": 0.5, "sprite": { "image": "Art/dot.svg" } }, { "include": "Scenes/Shared/card.json" } ] }
            """);

        // Sizes are passed in directly, so the test needs no SVG file on disk.
        var uses = ArtBake.SceneUse.Read(Path.Combine(content, "Scenes"), new Dictionary<string, System.Numerics.Vector2> { ["Art/dot.svg"] = new(1.5f, 0.9f) });
        Directory.Delete(content, recursive: true);

        // The parent's 3 times the fragment's 0.5 gives 1.5. The single entry also shows that the
        // fragment does not count as a scene of its own and that including itself adds no further
        // scale.
        Assert.Equal([("menu", 1.5f)], uses["Art/dot.svg"].Details.Select(d => (d.Key, d.Value)));
    }

    /// <summary>
    /// Straight colours lose precision at low alpha, so two that look the same may differ in
    /// number. Multiplied by alpha they agree: at alpha 1, red 128 and red 255 both become 1, and
    /// at alpha 0 all colours become 0.
    /// </summary>
    private static (int, int, int, int) Premultiplied(SKColor c) => ((c.Red * c.Alpha + 127) / 255, (c.Green * c.Alpha + 127) / 255, (c.Blue * c.Alpha + 127) / 255, c.Alpha);

    /// <summary>What Svg.Skia draws of the file at <paramref name="pixelsPerUnit"/> (100 SVG pixels a unit), read back as straight alpha.</summary>
    private static SKBitmap Reference(string path, float pixelsPerUnit)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path)!;
        var bounds = picture.CullRect;
        int width = (int)MathF.Round(bounds.Width * pixelsPerUnit / 100f), height = (int)MathF.Round(bounds.Height * pixelsPerUnit / 100f);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        // The factors come from the rounded size, so the drawing fills the bitmap to its edges.
        // For the dot at 108 pixels a unit, 162 by 97.2 becomes 162 by 97, and the two factors
        // differ slightly.
        surface.Canvas.Scale(width / bounds.Width, height / bounds.Height);
        surface.Canvas.DrawPicture(picture);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        // The caller owns the bitmap and must dispose it.
        return bitmap;
    }

    private static (int, int) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, then width at byte 16 and height at byte 20, both big-endian. These 24 bytes give
        // the size without decoding the page, and a shorter file makes ReadExactly throw.
        Span<byte> head = stackalloc byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
