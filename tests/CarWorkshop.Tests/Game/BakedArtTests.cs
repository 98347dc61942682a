using System.Buffers.Binary;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using Svg.Skia;

namespace CarWorkshop.Tests.Game;

/// <summary>
/// The art baked at build time: every SVG file of the game's Art folder is in the manifest at its own size, on pages that
/// exist at the size the manifest says, at each scale; and a manifest that is not right stops start-up naming its line.
/// </summary>
public sealed class BakedArtTests
{
    private static readonly ArtManifest Manifest = ArtManifest.Load(GameAssembly.ContentRoot);

    /// <summary>The sources, not the copies beside the program: a picture added to the tree must be baked too.</summary>
    private static string ArtSource
    {
        get
        {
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
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            Assert.True(Manifest.TryGet(name, out var picture), $"{name} is not in the baked art");
            using var svg = new SKSvg();
            var bounds = svg.Load(file)!.CullRect;
            Assert.Equal(bounds.Width / 100f, picture.Size.X, 3);
            Assert.Equal(bounds.Height / 100f, picture.Size.Y, 3);
            Assert.Equal(Manifest.Scales.Length, picture.At.Length);
        }
        Assert.Equal(files.Length, Manifest.Pictures.Count);
    }

    [Fact]
    public void Every_place_lies_on_a_page_of_its_scale_and_every_page_is_a_file_of_its_size()
    {
        // A window 360 to 2160 pixels high (10 world units) finds a set at or above its own scale.
        Assert.Equal(72, Manifest.Scales[0]);
        Assert.True(Manifest.Scales[^1] >= 216, $"the largest scale is {Manifest.Scales[^1]}");
        foreach (var page in Manifest.Pages)
        {
            var path = Path.Combine(Manifest.Directory, page.File);
            Assert.Equal((page.Width, page.Height), PngSize(path));
        }
        foreach (var picture in Manifest.Pictures)
        {
            for (int s = 0; s < picture.At.Length; s++)
            {
                var at = picture.At[s];
                var page = Manifest.Pages[at.Page];
                Assert.Equal(Manifest.Scales[s], page.Scale);
                Assert.True(at.X >= 0 && at.Y >= 0 && at.X + at.Width <= page.Width && at.Y + at.Height <= page.Height,
                    $"{picture.Name} at scale {page.Scale}: ({at.X}, {at.Y}, {at.Width}, {at.Height}) is off its {page.Width}x{page.Height} page");
                Assert.True(at.VisibleX >= 0 && at.VisibleY >= 0 && at.VisibleX + at.VisibleWidth <= 1.0001f && at.VisibleY + at.VisibleHeight <= 1.0001f,
                    $"{picture.Name} at scale {page.Scale}: its visible part lies outside the picture");
            }
        }
    }

    [Theory]
    [InlineData("""{ "scales": [72], "pages": [], "pictures": [ { "name": "Art/a.svg", "size": [1, 1], "opaque": true, "at": [ { "page": 0, "rect": [0, 0, 1, 1] } ] } ] }""", 1, "names page 0, which is no page of scale 72")]
    [InlineData("""
        { "scales": [72, 108],
          "pages": [ { "file": "p72-0.png", "scale": 72, "width": 8, "height": 8 } ],
          "pictures": [ { "name": "Art/a.svg", "size": [1, 1], "opaque": true, "at": [ { "page": 0, "rect": [0, 0, 1, 1] } ] } ] }
        """, 3, "needs a place for each of the 2 scales")]
    [InlineData("""{ "scales": [72], "pages": [ { "file": "../x.png", "scale": 72, "width": 8, "height": 8 } ], "pictures": [] }""", 1, "must be a plain file name")]
    [InlineData("""{ "scales": [108, 72], "pages": [], "pictures": [] }""", 1, "smallest first")]
    public void A_manifest_that_is_not_right_is_a_fault_naming_its_line(string json, int line, string fault)
    {
        var e = Assert.Throws<SceneDataException>(() => ArtManifest.Parse(json, "."));
        Assert.Equal((ArtManifest.Shown, line), (e.File, e.Line));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_manifest_the_scenes_stop_at_the_first_picture_naming_the_manifest()
    {
        var content = Directory.CreateTempSubdirectory("cw-noart-").FullName;
        var library = new SceneLibrary(content, GameAssembly.Registry());
        var e = Assert.Throws<SceneDataException>(() => library.Add("a", """{ "objects": [ { "name": "a", "sprite": { "image": "Art/arrow.svg" } } ] }""", "Scenes/a.json"));
        Assert.Equal(ArtManifest.Shown, e.File);
        Assert.Contains("the art is baked when the game is built", e.Message, StringComparison.Ordinal);
    }

    private static (int, int) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
