using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace ArtBake;

/// <summary>
/// Renders every picture of the art at each of <see cref="Scales"/> into atlas pages and writes the manifest the game
/// draws from (docs/scene-format.md, "Baked art"). Pictures the same scenes name share pages, so a scene loads only the
/// pages of its own pictures; a picture over half a page on a side, or one a material scrolls, has a page of its own.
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

    private sealed record Placed(int Page, float X, float Y, float Width, float Height, float VisibleX, float VisibleY, float VisibleWidth, float VisibleHeight);

    private sealed record PageInfo(string File, int Scale, int Width, int Height, bool Repeat);

    public static (int Pictures, int Pages) Run(string contentRoot, string outDir)
    {
        var files = Directory.GetFiles(Path.Combine(contentRoot, "Art"), "*.svg", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var names = Array.ConvertAll(files, f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'));
        var svgs = new Svg[files.Length];
        try
        {
            Parallel.For(0, files.Length, i => svgs[i] = Svg.Load(files[i]));
            var sizes = new Dictionary<string, Vector2>(StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++) sizes[names[i]] = svgs[i].WorldSize;
            var uses = SceneUse.Read(Path.Combine(contentRoot, "Scenes"), sizes);

            Directory.CreateDirectory(outDir);
            foreach (var old in Directory.GetFiles(outDir, "*.png")) File.Delete(old);
            var pages = new List<PageInfo>();
            var placed = new Placed[Scales.Length][];
            var opaque = new bool[files.Length];
            for (int s = 0; s < Scales.Length; s++)
                placed[s] = BakeScale(Scales[s], names, svgs, uses, outDir, pages, opaque);
            WriteManifest(Path.Combine(outDir, ManifestName), names, sizes, opaque, placed, pages);
            return (names.Length, pages.Count);
        }
        finally
        {
            foreach (var svg in svgs) svg?.Dispose();
        }
    }

    private static Placed[] BakeScale(int scale, string[] names, Svg[] svgs, Dictionary<string, Use> uses, string outDir, List<PageInfo> pages, bool[] opaque)
    {
        var placed = new Placed[names.Length];
        var own = new ConcurrentDictionary<int, (int Width, int Height, bool Repeat)>();
        var pieces = new Piece?[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            var use = uses.GetValueOrDefault(names[i]);
            var raster = Raster.Render(svgs[i], scale * (use is { Detail: > 0f } ? use.Detail : 1f));
            opaque[i] = raster.Opaque;
            bool repeat = use?.Repeat == true;
            if (repeat || (!raster.Uniform && Pages.OwnPage(raster.Width, raster.Height)))
            {
                // Drawn whole from a texture of its own, clamped at its edges or repeating.
                Pages.WritePng(Path.Combine(outDir, OwnFile(scale, names[i])), raster.Pixels, raster.Width, raster.Height);
                own[i] = (raster.Width, raster.Height, repeat);
                return;
            }
            // A picture of one colour throughout samples the same from one pixel of it.
            var kept = raster.Uniform ? new Box(0, 0, 1, 1) : raster.Opaque ? new Box(0, 0, raster.Width, raster.Height) : Piece.Trim(raster);
            pieces[i] = Piece.Cut(raster, kept);
            placed[i] = raster.Uniform
                ? new Placed(0, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)
                : Drawn(kept, raster.Width, raster.Height);
        });

        for (int i = 0; i < names.Length; i++)
        {
            if (!own.TryGetValue(i, out var page)) continue;
            placed[i] = new Placed(pages.Count, 0f, 0f, page.Width, page.Height, 0f, 0f, 1f, 1f);
            pages.Add(new PageInfo(OwnFile(scale, names[i]), scale, page.Width, page.Height, page.Repeat));
        }

        // Shared pages, one set for each group of scenes, in name order so a bake of the same art gives the same files.
        var groups = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            if (pieces[i] is null) continue;
            var group = uses.GetValueOrDefault(names[i])?.Group ?? "";
            if (!groups.TryGetValue(group, out var members)) groups.Add(group, members = new List<int>());
            members.Add(i);
        }
        int shared = 0;
        var writes = new List<(string Path, int[] Members, (int Page, int X, int Y)[] Layout, int Page, int Width, int Height)>();
        foreach (var (_, members) in groups)
        {
            var groupPieces = members.ConvertAll(i => pieces[i]!);
            var layout = Pages.Layout(groupPieces, out var sizes);
            int first = pages.Count;
            for (int p = 0; p < sizes.Count; p++)
            {
                var file = $"p{scale}-{shared++}.png";
                pages.Add(new PageInfo(file, scale, sizes[p].Width, sizes[p].Height, false));
                writes.Add((Path.Combine(outDir, file), [.. members], layout, p, sizes[p].Width, sizes[p].Height));
            }
            for (int m = 0; m < members.Count; m++)
            {
                int i = members[m];
                var at = layout[m];
                var d = placed[i];
                placed[i] = d with { Page = first + at.Page, X = d.X + at.X + Piece.Border, Y = d.Y + at.Y + Piece.Border };
            }
        }
        Parallel.ForEach(writes, w =>
        {
            var groupPieces = Array.ConvertAll(w.Members, i => pieces[i]!);
            Pages.WritePng(w.Path, Pages.Compose(groupPieces, w.Layout, w.Page, w.Width, w.Height), w.Width, w.Height);
        });
        return placed;
    }

    private static string OwnFile(int scale, string name) => $"{scale}-{Path.GetFileNameWithoutExtension(name)}.png";

    /// <summary>
    /// The rectangle a sprite draws of a trimmed box, relative to the box's first pixel, and the part of the whole picture
    /// it is: on a side cut from the picture, half the transparent ring is left out, since a bilinear sample further out
    /// than the ring's middle mixes only transparent pixels; elsewhere the box's edge.
    /// </summary>
    private static Placed Drawn(Box box, int width, int height)
    {
        float left = box.X > 0 ? 0.5f : 0f, top = box.Y > 0 ? 0.5f : 0f;
        float right = box.X + box.Width < width ? 0.5f : 0f, bottom = box.Y + box.Height < height ? 0.5f : 0f;
        float x = box.X + left, y = box.Y + top, w = box.Width - left - right, h = box.Height - top - bottom;
        return new Placed(0, left, top, w, h, x / width, y / height, w / width, h / height);
    }

    private static void WriteManifest(string path, string[] names, Dictionary<string, Vector2> sizes, bool[] opaque, Placed[][] placed, List<PageInfo> pages)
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
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("pictures");
        for (int i = 0; i < names.Length; i++)
        {
            json.WriteStartObject();
            json.WriteString("name", names[i]);
            Floats(json, "size", sizes[names[i]].X, sizes[names[i]].Y);
            json.WriteBoolean("opaque", opaque[i]);
            json.WriteStartArray("at");
            foreach (var scale in placed)
            {
                var at = scale[i];
                json.WriteStartObject();
                json.WriteNumber("page", at.Page);
                Floats(json, "rect", at.X, at.Y, at.Width, at.Height);
                if ((at.VisibleX, at.VisibleY, at.VisibleWidth, at.VisibleHeight) != (0f, 0f, 1f, 1f))
                    Floats(json, "visible", at.VisibleX, at.VisibleY, at.VisibleWidth, at.VisibleHeight);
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
