using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// A sans-serif font rasterised at several pixel sizes; texts draw from the nearest size at or above
/// the wanted height, so they are scaled down by at most 1.5x and scaled up only past the largest size.
/// Falls back to Raylib's built-in font when no usable font file exists. Needs an open window.
/// </summary>
public sealed class FontSource : IDisposable
{
    private static readonly int[] SizeTable = [16, 24, 36, 54, 80, 120, 180];

    /// <summary>Rasterised heights in pixels, ascending, a factor 1.5 apart.</summary>
    public static readonly IReadOnlyList<int> Sizes = Array.AsReadOnly(SizeTable);

    // Loaded up front to prove the file readable; the other sizes load on first use.
    private const int ProbeSize = 1;

    private static readonly string[] WellKnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    // Printable ASCII plus the few marks game texts are likely to use: € – — ‘ ’ “ ” • … × ÷ ° −.
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The characters rasterised from a font file.</summary>
    public static IReadOnlyList<int> Characters => Codepoints;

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

    /// <summary>Finds a bold sans font through fontconfig and well-known paths; on failure prints one line on stderr.</summary>
    public static FontSource Load() => LoadFrom(Candidates());

    /// <summary>The font files to try, best first: fontconfig's answer, then well-known paths. Needs no window.</summary>
    public static IReadOnlyList<string> Candidates()
    {
        var candidates = new List<string>();
        string? matched = AskFontconfig("sans-serif:bold");
        if (matched is not null)
        {
            candidates.Add(matched);
        }

        candidates.AddRange(WellKnownPaths);
        // Checked here, on the worker that asks fontconfig, up to the first good file: the window's thread then finds the answer made.
        foreach (string path in candidates)
        {
            if (IsLoadable(path) && ProblemOf(path) is null) break;
        }

        return candidates;
    }

    // A file's check, once per path and process: about a millisecond, but ten the first time (the walker's code compiled).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> Checked = new(StringComparer.Ordinal);

    private static string? ProblemOf(string path) =>
        Checked.GetOrAdd(path, static p => FontFileCheck.Problem(p, Codepoints, SizeTable[^1]));

    /// <summary>Uses the first of <paramref name="candidatePaths"/> that Raylib can read; on failure prints one line on stderr.</summary>
    public static FontSource LoadFrom(IReadOnlyList<string> candidatePaths)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Fonts can only be loaded once the window is open.");
        }

        string? damaged = null;
        foreach (string path in candidatePaths)
        {
            if (!IsLoadable(path)) continue;
            // The loader dies inside a damaged file instead of failing; such a file is passed over with one line.
            if (ProblemOf(path) is { } problem)
            {
                damaged ??= $"car-workshop: the font file {Program.Shown(path)} is damaged ({problem})";
                continue;
            }
            if (TryLoadSize(path, SizeTable[ProbeSize], out Font probe))
            {
                if (damaged is not null) Console.Error.WriteLine($"{damaged}; using {Program.Shown(path)}");
                var fonts = new Font[SizeTable.Length];
                fonts[ProbeSize] = probe;
                return new FontSource(fonts, path, 0f);
            }
        }

        Console.Error.WriteLine(damaged is not null
            ? $"{damaged}; using Raylib's built-in font"
            : "font: no readable TTF/OTF sans font found (install fonts-dejavu-core); using Raylib's built-in font");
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
        font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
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
        return true;
    }

    private static bool IsLoadable(string path)
    {
        // Raylib reads TrueType and OpenType by extension; collections (.ttc) and bitmap fonts it cannot.
        string extension = Path.GetExtension(path);
        return (extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || extension.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            && File.Exists(path);
    }

    private static string? AskFontconfig(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // The answer is one short line, so it fits the pipe while we wait.
            if (!process.WaitForExit(2000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            string output = process.StandardOutput.ReadToEnd().Trim();
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Win32Exception)
        {
            // No fontconfig on this machine: the well-known paths still apply.
            return null;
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
