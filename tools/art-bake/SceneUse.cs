using System.Numerics;
using System.Text.Json;

namespace ArtBake;

/// <summary>How the scenes use one picture: the largest scale each scene draws it at, and whether a material scrolls it.</summary>
public sealed class Use
{
    /// <summary>For each scene naming it, the largest scale an object of that scene draws it at, against its own size.</summary>
    public readonly SortedDictionary<string, float> Details = new(StringComparer.Ordinal);
    /// <summary>A material scrolls it: it gets a page of its own that repeats.</summary>
    public bool Repeat;
    /// <summary>A sprite stretches it to a size of its own (a growing bar): it gets a page of its own without mipmaps, which
    /// would be chosen by its squeezed side and blur the other.</summary>
    public bool Stretch;

    /// <summary>
    /// The copies it is baked as: one for each scene that draws it, at the scale that scene draws it at, so each scene draws
    /// it from pixels rendered at its own scale, as a renderer rasterising each scene's art would, and from its own pages
    /// (a picture no scene names: one copy at its own size).
    /// </summary>
    public List<Variant> Variants()
    {
        var variants = new List<Variant>();
        foreach (var (scene, detail) in Details) variants.Add(new Variant(detail, [scene]));
        if (variants.Count == 0) variants.Add(new Variant(1f, []));
        return variants;
    }
}

/// <summary>One copy of a picture: the scale it is rendered at, against its own size, and the scene that draws that copy (none for a picture no scene names).</summary>
public sealed record Variant(float Detail, List<string> Scenes)
{
    /// <summary>The pages it goes on: those of the scene that draws it, so a scene loads only the pages of its own pictures.</summary>
    public string Group => Scenes.Count == 1 ? Scenes[0] : "";
}

/// <summary>
/// Reads the scene files for what the bake needs of them: each picture is rendered, for each scene, at the largest scale an
/// object of that scene shows it at (its object's scale times its parents', or its drawn size; a particle's size against its
/// image), so art drawn larger than its own size stays sharp and art drawn smaller keeps its edges crisp.
/// </summary>
public static class SceneUse
{
    // Pictures drawn far smaller or larger than their own size still get a sensible number of pixels.
    private const float MinDetail = 0.25f, MaxDetail = 3f;

    public static Dictionary<string, Use> Read(string sceneFolder, IReadOnlyDictionary<string, Vector2> sizes)
    {
        var uses = new Dictionary<string, Use>(StringComparer.Ordinal);
        if (!Directory.Exists(sceneFolder)) return uses;
        var files = Directory.GetFiles(sceneFolder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string scene = Path.GetFileNameWithoutExtension(file);
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                // The game's own check of the scenes reports it with its line; the art is baked without this scene.
                Console.Error.WriteLine($"art-bake: {file} is skipped: {e.Message}");
                continue;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out var objects))
                    new Reader(Path.GetDirectoryName(sceneFolder)!, scene, sizes, uses).Objects(objects, Vector2.One);
            }
        }
        return uses;
    }

    /// <summary>One scene's objects, with the fragments that entries of its lists stand for (an include with its place).</summary>
    private sealed class Reader(string contentRoot, string scene, IReadOnlyDictionary<string, Vector2> sizes, Dictionary<string, Use> uses)
    {
        private readonly HashSet<string> _including = new(StringComparer.Ordinal);

        public void Objects(JsonElement list, Vector2 parentScale)
        {
            if (list.ValueKind != JsonValueKind.Array) return;
            foreach (var o in list.EnumerateArray())
            {
                if (Text(o, "include") is { } fragment) Include(fragment, parentScale);
                else if (o.ValueKind == JsonValueKind.Object) SceneUse.Object(o, parentScale, scene, sizes, uses, this);
            }
        }

        // A fragment that cannot be read, lies outside the content root or includes itself is the game's check to report; the art
        // is baked without it.
        private void Include(string fragment, Vector2 parentScale)
        {
            if (Path.IsPathRooted(fragment) || fragment.Replace('\\', '/').Split('/').Contains("..")) return;
            var file = Path.Combine(contentRoot, fragment);
            if (!File.Exists(file) || !_including.Add(fragment)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out var objects))
                    Objects(objects, parentScale);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
            }
            finally
            {
                _including.Remove(fragment);
            }
        }
    }

    private static void Object(JsonElement o, Vector2 parentScale, string scene, IReadOnlyDictionary<string, Vector2> sizes, Dictionary<string, Use> uses, Reader reader)
    {
        var scale = parentScale * LocalScale(o);
        if (o.TryGetProperty("sprite", out var sprite) && Text(sprite, "image") is { } image)
        {
            float detail = sprite.TryGetProperty("size", out var size) && Floats(size) is [_, var h, ..] && sizes.TryGetValue(image, out var natural)
                // A sprite stretched to a size of its own (a growing bar) needs its height's detail, not its width's.
                ? MathF.Abs(scale.Y) * h / MathF.Max(natural.Y, 1e-4f)
                : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            Need(uses, image, scene, detail, sprite.TryGetProperty("material", out _));
            if (sprite.TryGetProperty("size", out _)) uses[image].Stretch = true;
        }
        if (o.TryGetProperty("particles", out var particles) && Text(particles, "texture") is { } texture)
            Need(uses, texture, scene, ParticleDetail(particles, sizes.GetValueOrDefault(texture, Vector2.One)), false);
        if (o.TryGetProperty("children", out var children)) reader.Objects(children, scale);
    }

    private static void Need(Dictionary<string, Use> uses, string image, string scene, float detail, bool repeat)
    {
        if (!uses.TryGetValue(image, out var use)) uses.Add(image, use = new Use());
        detail = detail < 0.05f ? 1f : Math.Clamp(detail, MinDetail, MaxDetail);
        use.Details[scene] = MathF.Max(use.Details.GetValueOrDefault(scene), detail);
        use.Repeat |= repeat;
    }

    /// <summary>A particle's size is the longer side of its image, in world units; it grows to its end size times that.</summary>
    private static float ParticleDetail(JsonElement particles, Vector2 natural)
    {
        float start = particles.TryGetProperty("size", out var size) && Floats(size) is { Length: > 0 } s ? s.Max() : 0.3f;
        float end = particles.TryGetProperty("endSize", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : 1f;
        float longest = MathF.Max(natural.X, natural.Y);
        return longest > 0f ? start * MathF.Max(1f, end) / longest : 1f;
    }

    private static Vector2 LocalScale(JsonElement o)
    {
        if (!o.TryGetProperty("scale", out var scale)) return Vector2.One;
        if (scale.ValueKind == JsonValueKind.Number) return new Vector2(scale.GetSingle());
        return Floats(scale) is [var x, var y, ..] ? new Vector2(x, y) : Vector2.One;
    }

    private static string? Text(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float[]? Floats(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return [v.GetSingle()];
        if (v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return null;
            list.Add(item.GetSingle());
        }
        return [.. list];
    }
}
