using System.Numerics;
using System.Text.Json;

namespace ArtBake;

/// <summary>
/// Renders every picture of the art at each of <see cref="Scales"/> into atlas pages and writes the manifest the game
/// draws from (docs/scene-format.md, "Baked art"). Each scene gets pages of its own holding a copy of every picture it draws,
/// rendered at the scale it draws it at, so a scene loads only its own pictures and nothing else; a picture over half a
/// page on a side, one a material scrolls, or one a sprite stretches has a page of its own, shared by the scenes drawing it alike.
/// </summary>
public static class Bake
{
    /// <summary>
    /// Pixels per world unit of the page sets: those of a view 720, 1080, 1440 and 2160 pixels high (the camera shows 10
    /// units), so a window of a common size draws its art at the pixels it was rendered at, and any other from 360 to 2160
    /// pixels high samples the next larger set, its mipmaps between.
    /// </summary>
    public static readonly int[] Scales = [72, 108, 144, 216];

    public const string ManifestName = "manifest.json";

    /// <summary>A copy's place on a page set: its page, the rectangle a sprite of the whole picture draws from, and the part of the picture that is.</summary>
    public sealed record Placed(int Page, float X, float Y, float Width, float Height, float VisibleX, float VisibleY, float VisibleWidth, float VisibleHeight, bool Opaque = false);

    private sealed record PageInfo(string File, int Scale, int Width, int Height, bool Repeat, bool Mipmaps = true);

    /// <summary>One copy to bake: a picture at one of its variants.</summary>
    private sealed record Copy(int Picture, int Index, Variant Variant, bool Repeat, bool Stretch);

    /// <param name="artFolder">The folder of the content root whose SVG files are baked; each picture is named by its path from the content root.</param>
    /// <param name="ownPages">Every picture gets a page of its own: for art of which only one picture shows at a time (the advert cards), so
    /// what shows is all that is loaded.</param>
    public static (int Pictures, int Pages) Run(string contentRoot, string outDir, string artFolder = "Art", bool ownPages = false)
    {
        var files = Directory.GetFiles(Path.Combine(contentRoot, artFolder), "*.svg", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var names = Array.ConvertAll(files, f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'));
        var svgs = new SvgFile[files.Length];
        try
        {
            Parallel.For(0, files.Length, i => svgs[i] = SvgFile.Load(files[i]));
            var sizes = new Dictionary<string, Vector2>(StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++) sizes[names[i]] = svgs[i].WorldSize;
            var uses = SceneUse.Read(Path.Combine(contentRoot, "Scenes"), sizes);
            var copies = new List<Copy>();
            for (int i = 0; i < names.Length; i++)
            {
                var use = uses.GetValueOrDefault(names[i]) ?? new Use();
                var variants = use.Variants();
                for (int v = 0; v < variants.Count; v++) copies.Add(new Copy(i, v, variants[v], use.Repeat, use.Stretch));
            }

            Directory.CreateDirectory(outDir);
            foreach (var old in Directory.GetFiles(outDir, "*.png")) File.Delete(old);
            var pages = new List<PageInfo>();
            var placed = new Placed[Scales.Length][];
            for (int s = 0; s < Scales.Length; s++)
                placed[s] = BakeScale(Scales[s], names, svgs, copies, outDir, pages, ownPages);
            WriteManifest(Path.Combine(outDir, ManifestName), names, sizes, copies, placed, pages);
            return (names.Length, pages.Count);
        }
        finally
        {
            foreach (var svg in svgs) svg?.Dispose();
        }
    }

    private static Placed[] BakeScale(int scale, string[] names, SvgFile[] svgs, List<Copy> copies, string outDir, List<PageInfo> pages, bool eachOwnPage)
    {
        // Each picture is rendered once for each scale it is drawn at; scenes drawing it alike get copies of those pixels.
        var renders = new Dictionary<(int Picture, float Detail), int>();
        var renderOf = new int[copies.Count];
        for (int c = 0; c < copies.Count; c++)
        {
            var key = (copies[c].Picture, copies[c].Variant.Detail);
            if (!renders.TryGetValue(key, out int r)) renders.Add(key, r = renders.Count);
            renderOf[c] = r;
        }
        var rasters = new Raster[renders.Count];
        var keys = renders.Keys.ToArray();
        Parallel.For(0, keys.Length, r => rasters[r] = Raster.Render(svgs[keys[r].Picture], scale * keys[r].Detail));

        var placed = new Placed[copies.Count];
        var pieces = new Piece?[copies.Count];
        // A picture drawn from a page of its own: one page for each render, whichever scenes draw it.
        var ownPages = new Dictionary<int, int>();
        var ownWrites = new List<(string Path, Raster Raster)>();
        for (int c = 0; c < copies.Count; c++)
        {
            var copy = copies[c];
            var raster = rasters[renderOf[c]];
            if (copy.Repeat || copy.Stretch || (!raster.Uniform && (eachOwnPage || Pages.OwnPage(raster.Width, raster.Height))))
            {
                // Drawn whole from a texture of its own, clamped at its edges or repeating.
                if (!ownPages.TryGetValue(renderOf[c], out int page))
                {
                    var file = OwnFile(scale, names[copy.Picture], ownPages.Count);
                    ownPages.Add(renderOf[c], page = pages.Count);
                    // No mipmaps for a stretched picture (its squeezed side would choose one, blurring the other), nor for an
                    // opaque picture of its own page: those are the full-view backdrops, drawn at their page's own scale, whose
                    // mipmaps (a third more memory) only a window smaller than that scale's would sample.
                    pages.Add(new PageInfo(file, scale, raster.Width, raster.Height, copy.Repeat, !copy.Stretch && !raster.Opaque));
                    ownWrites.Add((Path.Combine(outDir, file), raster));
                }
                placed[c] = new Placed(page, 0f, 0f, raster.Width, raster.Height, 0f, 0f, 1f, 1f, raster.Opaque);
                continue;
            }
            // A picture of one colour throughout samples the same from one pixel of it.
            var kept = raster.Uniform ? new Box(0, 0, 1, 1) : raster.Opaque ? new Box(0, 0, raster.Width, raster.Height) : Piece.Trim(raster);
            pieces[c] = Piece.Cut(raster, kept);
            placed[c] = (raster.Uniform ? new Placed(0, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f) : Drawn(kept, raster.Width, raster.Height)) with { Opaque = raster.Opaque };
        }

        // Shared pages, one set for each scene (and one for pictures no scene names), in name order so the same art bakes the same files.
        var groups = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        for (int c = 0; c < copies.Count; c++)
        {
            if (pieces[c] is null) continue;
            var group = copies[c].Variant.Group;
            if (!groups.TryGetValue(group, out var members)) groups.Add(group, members = new List<int>());
            members.Add(c);
        }
        int shared = 0;
        var writes = new List<(string Path, int[] Members, (int Page, int X, int Y)[] Layout, int Page, int Width, int Height)>();
        foreach (var (_, members) in groups)
        {
            var layout = Pages.Layout(members.ConvertAll(c => (pieces[c]!.Width, pieces[c]!.Height)), out var sizes);
            int first = pages.Count;
            for (int p = 0; p < sizes.Count; p++)
            {
                var file = $"p{scale}-{shared++}.png";
                pages.Add(new PageInfo(file, scale, sizes[p].Width, sizes[p].Height, false));
                writes.Add((Path.Combine(outDir, file), [.. members], layout, p, sizes[p].Width, sizes[p].Height));
            }
            for (int m = 0; m < members.Count; m++)
            {
                int c = members[m];
                var at = layout[m];
                var d = placed[c];
                placed[c] = d with { Page = first + at.Page, X = d.X + at.X + Piece.Border, Y = d.Y + at.Y + Piece.Border };
            }
        }
        Parallel.Invoke(
            () => Parallel.ForEach(ownWrites, w => Pages.WritePng(w.Path, w.Raster.Pixels, w.Raster.Width, w.Raster.Height)),
            () => Parallel.ForEach(writes, w =>
            {
                var groupPieces = Array.ConvertAll(w.Members, c => pieces[c]!);
                Pages.WritePng(w.Path, Pages.Compose(groupPieces, w.Layout, w.Page, w.Width, w.Height), w.Width, w.Height);
            }));
        return placed;
    }

    private static string OwnFile(int scale, string name, int index) => $"{scale}-{index}-{Path.GetFileNameWithoutExtension(name)}.png";

    /// <summary>
    /// The rectangle a sprite draws of a trimmed box, relative to the box's first pixel, and the part of the whole picture
    /// it is: on a side cut from the picture, half the transparent ring is left out, since a bilinear sample further out
    /// than the ring's middle mixes only transparent pixels; elsewhere the box's edge.
    /// </summary>
    public static Placed Drawn(Box box, int width, int height)
    {
        float left = box.X > 0 ? 0.5f : 0f, top = box.Y > 0 ? 0.5f : 0f;
        float right = box.X + box.Width < width ? 0.5f : 0f, bottom = box.Y + box.Height < height ? 0.5f : 0f;
        float x = box.X + left, y = box.Y + top, w = box.Width - left - right, h = box.Height - top - bottom;
        return new Placed(0, left, top, w, h, x / width, y / height, w / width, h / height);
    }

    private static void WriteManifest(string path, string[] names, Dictionary<string, Vector2> sizes, List<Copy> copies, Placed[][] placed, List<PageInfo> pages)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("format", 1);
        json.WriteStartArray("scales");
        foreach (var s in Scales) json.WriteNumberValue(s);
        json.WriteEndArray();
        json.WriteStartArray("pages");
        foreach (var p in pages)
        {
            json.WriteStartObject();
            json.WriteString("file", p.File);
            json.WriteNumber("scale", p.Scale);
            json.WriteNumber("width", p.Width);
            json.WriteNumber("height", p.Height);
            if (p.Repeat) json.WriteBoolean("repeat", true);
            if (!p.Mipmaps) json.WriteBoolean("mipmaps", false);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("pictures");
        for (int i = 0; i < names.Length; i++)
        {
            json.WriteStartObject();
            json.WriteString("name", names[i]);
            Floats(json, "size", sizes[names[i]].X, sizes[names[i]].Y);
            json.WriteStartArray("variants");
            for (int c = 0; c < copies.Count; c++)
            {
                if (copies[c].Picture != i) continue;
                json.WriteStartObject();
                json.WriteNumber("detail", copies[c].Variant.Detail);
                json.WriteStartArray("scenes");
                foreach (var scene in copies[c].Variant.Scenes) json.WriteStringValue(scene);
                json.WriteEndArray();
                json.WriteStartArray("at");
                foreach (var scale in placed)
                {
                    var at = scale[c];
                    json.WriteStartObject();
                    json.WriteNumber("page", at.Page);
                    Floats(json, "rect", at.X, at.Y, at.Width, at.Height);
                    if ((at.VisibleX, at.VisibleY, at.VisibleWidth, at.VisibleHeight) != (0f, 0f, 1f, 1f))
                        Floats(json, "visible", at.VisibleX, at.VisibleY, at.VisibleWidth, at.VisibleHeight);
                    if (at.Opaque) json.WriteBoolean("opaque", true);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Floats(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }
}
