using SkiaSharp;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// Each SVG file parsed once for the run and kept as a recorded picture, so later scene loads and rounds only play it back:
/// no parsing and no managed garbage. Safe to use from the threads that rasterise a scene's art in parallel.
/// </summary>
public static class SvgArt
{
    private static readonly Dictionary<string, Entry> Files = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The picture of <paramref name="path"/> and its size in SVG pixels; the picture belongs to the cache.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not an SVG of the supported subset, or gives no size.</exception>
    public static (SKPicture Picture, SKSize Size) Load(string path)
    {
        Entry? entry;
        lock (Gate)
        {
            Files.TryGetValue(path, out entry);
        }

        if (entry is null)
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"SVG file '{path}' does not exist.", path);
            try
            {
                var (picture, size) = SvgParser.Parse(path);
                entry = new Entry(picture, size, null);
            }
            catch (InvalidDataException e)
            {
                // A broken file stays broken for the run: it is reported each time it is asked for, not parsed again.
                entry = new Entry(null, default, e.Message);
            }

            lock (Gate)
            {
                // Two threads may have parsed the same file at once; the first one kept serves both.
                if (Files.TryGetValue(path, out var first))
                {
                    entry.Picture?.Dispose();
                    entry = first;
                }
                else Files.Add(path, entry);
            }
        }

        return entry.Picture is { } kept ? (kept, entry.Size) : throw new InvalidDataException(entry.Fault);
    }

    private sealed record Entry(SKPicture? Picture, SKSize Size, string? Fault);
}
