using System.Numerics;
using System.Reflection;
using CarWorkshop.Desktop.Host;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// The game's one font, DejaVu Sans Bold, shipped in its folder (Fonts/, its licence beside it), rasterised at several pixel
/// sizes; texts draw from the nearest size at or above the wanted height, so they are scaled down by at most 1.5x and
/// scaled up only past the largest size. Every machine draws the same glyphs. Falls back to Raylib's built-in font, with
/// one line on stderr, should the file be missing or not the one the game was built with. Needs an open window.
/// </summary>
public sealed class FontSource : IDisposable
{
    // Rasterised heights in pixels, ascending, a factor 1.5 apart.
    private static readonly int[] SizeTable = [16, 24, 36, 54, 80, 120, 180];

    /// <summary>The font file, from the game's folder.</summary>
    public const string File = "Fonts/DejaVuSans-Bold.ttf";

    // Loaded up front to prove the file readable; the other sizes load on first use.
    private const int ProbeSize = 1;

    // Printable ASCII plus the few marks game texts are likely to use: € – — ‘ ’ “ ” • … × ÷ ° −.
    private static readonly int[] CodepointTable = BuildCodepoints();

    /// <summary>The characters each size holds; any other draws as a question mark.</summary>
    public static IReadOnlyList<int> Codepoints => CodepointTable;

    // The font file's SHA-256, recorded by the build that copied it (the project file). The loader (stb_truetype) trusts every
    // offset in a font: a cut or bit-flipped file makes it read far outside the file and the process dies inside it, so it is
    // handed no bytes but these.
    private static readonly string? BuiltDigest = typeof(FontSource).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(static a => a.Key == "GameFontSha256")?.Value;

    private readonly Font[] _fonts;
    private readonly float _spacingPerPixel;

    private FontSource(Font[] fonts, string? filePath, float spacingPerPixel)
    {
        _fonts = fonts;
        FilePath = filePath;
        _spacingPerPixel = spacingPerPixel;
    }

    /// <summary>The font file in use, or null when drawing with Raylib's built-in font.</summary>
    public string? FilePath { get; }

    public bool IsFallback => FilePath is null;

    /// <summary>Checks the game's font file ahead, on a worker, so the window's thread finds the answer made (see <see cref="Load"/>). Needs no window.</summary>
    public static void Check(string contentRoot)
    {
        string path = Path.Combine(contentRoot, File);
        if (System.IO.File.Exists(path)) ProblemOf(path);
    }

    // A file's check, once per path and process: about 5 ms for the font, 15 to 20 the first time in a process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> Checked = new(StringComparer.Ordinal);

    private static string? ProblemOf(string path) => Checked.GetOrAdd(path, Problem);

    /// <summary>Why the file at <paramref name="path"/> is not the font the game was built with, or null when it is.</summary>
    public static string? Problem(string path)
    {
        try
        {
            using var file = System.IO.File.OpenRead(path);
            string digest = Convert.ToHexString(Sha256.Of(file));
            return string.Equals(digest, BuiltDigest, StringComparison.OrdinalIgnoreCase) ? null : $"its {file.Length} bytes are not the font the game was built with";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Loads the game's font from <paramref name="contentRoot"/>; without it, prints one line on stderr and uses Raylib's built-in font.</summary>
    public static FontSource Load(string contentRoot)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Fonts can only be loaded once the window is open.");
        }

        string path = Path.Combine(contentRoot, File);
        string? damaged = null;
        // The loader dies inside a damaged file instead of failing; any file but the one built with is passed over with one line.
        if (System.IO.File.Exists(path) && ProblemOf(path) is { } problem)
            damaged = $"car-workshop: the font file {Program.Shown(path)} is damaged ({problem})";
        else if (System.IO.File.Exists(path) && TryLoadSize(path, SizeTable[ProbeSize], out Font probe))
        {
            var fonts = new Font[SizeTable.Length];
            fonts[ProbeSize] = probe;
            return new FontSource(fonts, path, 0f);
        }

        Console.Error.WriteLine(damaged is not null
            ? $"{damaged}; using Raylib's built-in font"
            : $"font: {Program.Shown(path)} cannot be read (it is copied there when the game is built); using Raylib's built-in font");
        Font builtIn = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(builtIn.Texture, TextureFilter.Bilinear);
        var same = new Font[SizeTable.Length];
        Array.Fill(same, builtIn);
        // Raylib spaces its built-in pixel font a tenth of the height apart.
        return new FontSource(same, null, 0.1f);
    }

    /// <summary>The font to draw <paramref name="pixelHeight"/> pixel tall text with; a size's first use rasterises it (up to ~30 ms).</summary>
    public Font For(float pixelHeight)
    {
        int[] sizes = SizeTable;
        int index = sizes.Length - 1;
        for (int i = 0; i < sizes.Length - 1; i++)
        {
            if (sizes[i] >= pixelHeight)
            {
                index = i;
                break;
            }
        }

        if (_fonts[index].Texture.Id == 0)
        {
            // The probe proved the file readable; should a size still fail, that size draws from the probe.
            _fonts[index] = TryLoadSize(FilePath!, sizes[index], out Font loaded) ? loaded : _fonts[ProbeSize];
        }

        return _fonts[index];
    }

    /// <summary>
    /// Lets every size go but the one loaded first (the next use loads a size again): a scene's titles and figures may need the
    /// large sizes (a 180 px atlas is 8 MiB), which a later scene need not hold.
    /// </summary>
    public void LetGoOfSizes()
    {
        if (IsFallback) return;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (i == ProbeSize || _fonts[i].Texture.Id == 0) continue;
            if (_fonts[i].Texture.Id != _fonts[ProbeSize].Texture.Id)
            {
                // A texture deleted before the batch that reads it is flushed would be drawn from a dead id.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadFont(_fonts[i]);
            }
            _fonts[i] = default;
        }
    }

    /// <summary>Extra space between glyphs at <paramref name="pixelHeight"/>, as Raylib's text calls take it.</summary>
    public float Spacing(float pixelHeight) => pixelHeight * _spacingPerPixel;

    /// <summary>Width and height in pixels of <paramref name="text"/> drawn <paramref name="pixelHeight"/> pixels tall.</summary>
    public Vector2 Measure(string text, float pixelHeight) =>
        Raylib.MeasureTextEx(For(pixelHeight), text, pixelHeight, Spacing(pixelHeight));

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float pixelHeight, Color color) =>
        Raylib.DrawTextEx(For(pixelHeight), text, position, pixelHeight, Spacing(pixelHeight), color);

    public void Dispose()
    {
        if (IsFallback)
        {
            return;
        }

        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].Texture.Id != 0 && (i == ProbeSize || _fonts[i].Texture.Id != _fonts[ProbeSize].Texture.Id))
            {
                Raylib.UnloadFont(_fonts[i]);
            }

            _fonts[i] = default;
        }
    }

    private static bool TryLoadSize(string path, int size, out Font font)
    {
        font = Raylib.LoadFontEx(path, size, CodepointTable, CodepointTable.Length);
        // On an unreadable file Raylib hands back its built-in font instead of failing.
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        if (font.Texture.Id == 0 || font.Texture.Id == builtIn || font.GlyphCount == 0)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != builtIn)
            {
                Raylib.UnloadFont(font);
            }

            font = default;
            return false;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        LetGoOfGlyphImages(font);
        return true;
    }

    /// <summary>
    /// Raylib keeps each glyph's own bitmap beside the atlas made from them (about 2 MB at the largest size); drawing and
    /// measuring read only the atlas and the glyphs' places, so the bitmaps go once the atlas is made.
    /// </summary>
    private static unsafe void LetGoOfGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            Raylib.UnloadImage(glyph.Image);
            glyph.Image = default;
        }
    }

    private static int[] BuildCodepoints()
    {
        int[] extra = [0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0xD7, 0xF7, 0xB0, 0x2212];
        var codepoints = new int[0x7E - 0x20 + 1 + extra.Length];
        for (int c = 0x20; c <= 0x7E; c++)
        {
            codepoints[c - 0x20] = c;
        }

        extra.CopyTo(codepoints, 0x7E - 0x20 + 1);
        return codepoints;
    }
}
