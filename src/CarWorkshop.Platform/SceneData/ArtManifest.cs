using System.Numerics;
using static CarWorkshop.Platform.Diagnostics.Excerpt;

namespace CarWorkshop.Platform.SceneData;

/// <summary>A page of baked art: an image file of the manifest's folder holding pictures at one pixel scale.</summary>
/// <param name="Repeat">It holds one picture a material scrolls, which wraps round at its edges.</param>
/// <param name="Mipmaps">Drawn smaller, it samples smaller copies of itself; false for a picture a sprite stretches along one side.</param>
public readonly record struct AtlasPage(string File, int Scale, int Width, int Height, bool Repeat, bool Mipmaps);

/// <summary>
/// Where a picture is on a page: the rectangle, in the page's pixels, a sprite of the whole picture draws from, which part
/// of the whole picture that is, as fractions from its top-left corner (less than the whole where its transparent margin
/// was trimmed away), and whether every pixel of it is opaque, so nothing beneath it shows.
/// </summary>
public readonly record struct PicturePlace(int Page, float X, float Y, float Width, float Height, float VisibleX, float VisibleY, float VisibleWidth, float VisibleHeight, bool Opaque);

/// <summary>One copy of a picture: rendered at <paramref name="Detail"/> times each page set's scale, for the scenes that draw it at that scale, with its place on each set.</summary>
public sealed record PictureVariant(float Detail, string[] Scenes, PicturePlace[] At);

/// <summary>A baked picture: its size in the world and its copies.</summary>
public sealed record BakedPicture(string Name, Vector2 Size, PictureVariant[] Variants)
{
    /// <summary>The copy <paramref name="scene"/> draws: the one baked for it, else (an object kept alive from another scene) the one of the most detail.</summary>
    public int VariantFor(string scene)
    {
        int best = 0;
        for (int v = 0; v < Variants.Length; v++)
        {
            if (Array.IndexOf(Variants[v].Scenes, scene) >= 0) return v;
            if (Variants[v].Detail > Variants[best].Detail) best = v;
        }
        return best;
    }
}

/// <summary>
/// The manifest of the art baked when the game was built (docs/scene-format.md, "Baked art"): the page sets, one per pixel
/// scale, and for each picture, named by the path of its SVG file as scenes name it, its size and its copies' places on each set.
/// The engine needs only the sizes; the window draws from the pages.
/// </summary>
public sealed class ArtManifest
{
    /// <summary>The folder of the content root that holds the manifest and its pages.</summary>
    public const string Folder = "Atlas";

    public const string FileName = "manifest.json";

    private readonly Dictionary<string, BakedPicture> _pictures = new(StringComparer.Ordinal);

    /// <summary>Pixels per world unit of each page set, smallest first.</summary>
    public int[] Scales { get; private init; } = [];

    public AtlasPage[] Pages { get; private init; } = [];

    /// <summary>The folder the page files are in.</summary>
    public string Directory { get; private init; } = "";

    public IReadOnlyCollection<BakedPicture> Pictures => _pictures.Values;

    public bool TryGet(string name, out BakedPicture picture) => _pictures.TryGetValue(name, out picture!);

    /// <summary>The game's manifest path as error lines name it, from the content root.</summary>
    public static string Shown => Folder + "/" + FileName;

    /// <summary>Reads the manifest of <paramref name="folder"/> under <paramref name="contentRoot"/>; a missing or malformed one throws a <see cref="SceneDataException"/> naming it.</summary>
    public static ArtManifest Load(string contentRoot, string folder = Folder)
    {
        var directory = Path.Combine(contentRoot, folder);
        var shown = folder + "/" + FileName;
        string json;
        try
        {
            json = File.ReadAllText(Path.Combine(directory, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(shown, 0, $"cannot be read ({e.Message}); the art is baked when the game is built");
        }
        return Parse(json, directory, shown);
    }

    /// <summary>Reads manifest text; the pages are in <paramref name="directory"/>, and faults name <paramref name="shown"/>.</summary>
    public static ArtManifest Parse(string json, string directory, string? shown = null)
    {
        var root = DataNode.Parse(json, shown ?? Shown);
        if (root.Kind != DataNode.NodeKind.Object) throw root.Fault("expected an object");
        var scales = Required(root, "scales").AsFloats(1, 16);
        var scaleList = new int[scales.Length];
        for (int i = 0; i < scales.Length; i++)
        {
            scaleList[i] = (int)scales[i];
            if (scaleList[i] <= 0 || scaleList[i] != scales[i] || (i > 0 && scaleList[i] <= scaleList[i - 1]))
                throw Required(root, "scales").Fault("the scales must be whole numbers above 0, smallest first");
        }
        var pageNodes = List(Required(root, "pages"));
        var pages = new AtlasPage[pageNodes.Count];
        for (int i = 0; i < pages.Length; i++)
        {
            var p = pageNodes[i];
            var file = Required(p, "file").AsString();
            if (file.Length == 0 || file.Contains('/') || file.Contains('\\') || file.StartsWith('.'))
                throw p.Fault($"page file {Quote(file)} must be a plain file name");
            pages[i] = new AtlasPage(file, Required(p, "scale").AsInt(), Required(p, "width").AsInt(), Required(p, "height").AsInt(), p["repeat"]?.AsBool() ?? false, p["mipmaps"]?.AsBool() ?? true);
        }
        var manifest = new ArtManifest { Scales = scaleList, Pages = pages, Directory = directory };
        foreach (var n in List(Required(root, "pictures")))
        {
            var name = Required(n, "name").AsString();
            var size = Required(n, "size").AsFloats(2, 2);
            var variantNodes = List(Required(n, "variants"));
            if (variantNodes.Count == 0) throw n.Fault($"picture {Quote(name)} has no variant");
            var variants = new PictureVariant[variantNodes.Count];
            for (int v = 0; v < variants.Length; v++)
            {
                var vn = variantNodes[v];
                var sceneNodes = List(Required(vn, "scenes"));
                var scenes = new string[sceneNodes.Count];
                for (int i = 0; i < scenes.Length; i++) scenes[i] = sceneNodes[i].AsString();
                var atNodes = List(Required(vn, "at"));
                if (atNodes.Count != scaleList.Length) throw vn.Fault($"picture {Quote(name)} needs a place for each of the {scaleList.Length} scales");
                var at = new PicturePlace[atNodes.Count];
                for (int s = 0; s < at.Length; s++)
                {
                    var a = atNodes[s];
                    int page = Required(a, "page").AsInt();
                    if (page < 0 || page >= pages.Length || pages[page].Scale != scaleList[s])
                        throw a.Fault($"picture {Quote(name)} names page {page}, which is no page of scale {scaleList[s]}");
                    var r = Required(a, "rect").AsFloats(4, 4);
                    var vis = a["visible"]?.AsFloats(4, 4) ?? [0f, 0f, 1f, 1f];
                    at[s] = new PicturePlace(page, r[0], r[1], r[2], r[3], vis[0], vis[1], vis[2], vis[3], a["opaque"]?.AsBool() ?? false);
                }
                variants[v] = new PictureVariant(Required(vn, "detail").AsFloat(), scenes, at);
            }
            if (!manifest._pictures.TryAdd(name, new BakedPicture(name, new Vector2(size[0], size[1]), variants)))
                throw n.Fault($"picture {Quote(name)} is given twice");
        }
        return manifest;
    }

    private static DataNode Required(DataNode n, string key) =>
        n.Kind == DataNode.NodeKind.Object ? n[key] ?? throw n.Fault($"{Quote(key)} is missing") : throw n.Fault("expected an object");

    private static IReadOnlyList<DataNode> List(DataNode n) =>
        n.Kind == DataNode.NodeKind.Array ? n.Items : throw n.Fault($"expected a list, found {n.Describe()}");
}
