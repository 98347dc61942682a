using System.Numerics;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A texture rasterised from an SVG, with the world size it covers.</summary>
public readonly struct SvgTexture
{
    public SvgTexture(Texture2D texture, Vector2 worldSize, bool opaque = false)
    {
        Texture = texture;
        WorldSize = worldSize;
        Opaque = opaque;
    }

    public Texture2D Texture { get; }

    public Vector2 WorldSize { get; }

    /// <summary>Every pixel is fully opaque.</summary>
    public bool Opaque { get; }
}

/// <summary>
/// SVG textures by path and pixel scale. A hit costs one dictionary lookup and allocates nothing;
/// a scale more than <see cref="Tolerance"/> away from every cached copy rasterises a new one, and
/// past <see cref="MaxScalesPerPath"/> copies the least recently used one of that path is unloaded.
/// Paths are keys as given: spell each file one way. Needs an open window.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Relative scale change a cached texture absorbs before the SVG is rasterised again.</summary>
    public const float Tolerance = 0.10f;

    /// <summary>Copies kept per path; a zoom sweep would otherwise leave one texture per 10% step.</summary>
    public const int MaxScalesPerPath = 3;

    private static readonly float LogTolerance = MathF.Log(1f + Tolerance);

    private readonly Dictionary<string, PathEntry> _paths = new(StringComparer.Ordinal);
    private long _useStamp;

    /// <summary>Whether a texture rasterised at <paramref name="had"/> pixels per unit serves a request for <paramref name="wanted"/>.</summary>
    public static bool Close(float had, float wanted) => MathF.Abs(MathF.Log(wanted / had)) <= LogTolerance;

    /// <summary>Textures currently held, over all paths and scales.</summary>
    public int Count { get; private set; }

    /// <summary>The texture of <paramref name="svgPath"/> for drawing at <paramref name="pixelsPerUnit"/>; rasterises on a miss.</summary>
    public SvgTexture Get(string svgPath, float pixelsPerUnit)
    {
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, $"Pixel scale for '{svgPath}' must be a positive number.");
        }

        _useStamp++;
        if (!_paths.TryGetValue(svgPath, out PathEntry? entry))
        {
            RasterImage first = SvgRasterizer.Rasterize(svgPath, pixelsPerUnit);
            entry = new PathEntry(first.WorldSize);
            SvgTexture texture = entry.Add(first, _useStamp, this).Texture;
            _paths.Add(svgPath, entry);
            return texture;
        }

        // Past the size limits every request rasterises to the same pixels, so clamp before matching.
        float wanted = Math.Clamp(pixelsPerUnit, entry.MinPixelsPerUnit, entry.MaxPixelsPerUnit);
        int best = entry.Closest(wanted);
        if (best >= 0)
        {
            ref Scaled hit = ref entry.Scales[best];
            hit.LastUse = _useStamp;
            return hit.Texture;
        }

        RasterImage raster = SvgRasterizer.Rasterize(svgPath, wanted);
        return entry.Add(raster, _useStamp, this).Texture;
    }

    /// <summary>Unloads every texture; the cache stays usable and rasterises again on demand.</summary>
    public void Unload()
    {
        if (_paths.Count == 0)
        {
            // Nothing on the GPU, so a dispose after the window closed stays harmless.
            return;
        }

        FlushPendingDraws();
        foreach (PathEntry entry in _paths.Values)
        {
            for (int i = 0; i < entry.Count; i++)
            {
                Raylib.UnloadTexture(entry.Scales[i].Texture.Texture);
            }
        }

        _paths.Clear();
        Count = 0;
    }

    public void Dispose() => Unload();

    private static void FlushPendingDraws()
    {
        // Raylib batches draws; a texture deleted before the batch is flushed would be drawn from a dead id.
        if (Raylib.IsWindowReady())
        {
            Rlgl.DrawRenderBatchActive();
        }
    }

    private struct Scaled
    {
        public float LogPixelsPerUnit;
        public SvgTexture Texture;
        public long LastUse;
    }

    private sealed class PathEntry
    {
        public readonly Scaled[] Scales = new Scaled[MaxScalesPerPath];
        public readonly float MinPixelsPerUnit;
        public readonly float MaxPixelsPerUnit;
        public int Count;

        public PathEntry(Vector2 worldSize)
        {
            MinPixelsPerUnit = 1f / MathF.Min(worldSize.X, worldSize.Y);
            MaxPixelsPerUnit = SvgRasterizer.MaxSide / MathF.Max(worldSize.X, worldSize.Y);
            if (MinPixelsPerUnit > MaxPixelsPerUnit)
            {
                // Extreme aspect ratios: the long side wins, the short side is clamped to 1 px anyway.
                MinPixelsPerUnit = MaxPixelsPerUnit;
            }
        }

        /// <summary>Index of the cached scale nearest to <paramref name="pixelsPerUnit"/> within tolerance, or -1.</summary>
        public int Closest(float pixelsPerUnit)
        {
            int best = -1;
            float bestDistance = LogTolerance;
            float logWanted = MathF.Log(pixelsPerUnit);
            for (int i = 0; i < Count; i++)
            {
                float distance = MathF.Abs(Scales[i].LogPixelsPerUnit - logWanted);
                if (distance <= bestDistance)
                {
                    bestDistance = distance;
                    best = i;
                }
            }

            return best;
        }

        public ref Scaled Add(RasterImage raster, long useStamp, TextureCache owner)
        {
            // Upload first so a failure leaves the entry as it was; the pixels are on the GPU then.
            Texture2D texture;
            using (raster) texture = SvgRasterizer.Upload(raster);
            int slot = Count;
            if (Count == Scales.Length)
            {
                slot = 0;
                for (int i = 1; i < Count; i++)
                {
                    if (Scales[i].LastUse < Scales[slot].LastUse)
                    {
                        slot = i;
                    }
                }

                FlushPendingDraws();
                Raylib.UnloadTexture(Scales[slot].Texture.Texture);
            }
            else
            {
                Count++;
                owner.Count++;
            }

            Scales[slot] = new Scaled
            {
                LogPixelsPerUnit = MathF.Log(raster.PixelsPerUnit),
                Texture = new SvgTexture(texture, raster.WorldSize, raster.Opaque),
                LastUse = useStamp,
            };
            return ref Scales[slot];
        }
    }
}
