using CarWorkshop.Desktop.Rendering;
using Raylib_cs;

namespace CarWorkshop.Tests.Hostile;

/// <summary>
/// A damaged font file (cut short, bits flipped) killed the process inside the font loader. The check passes what the loader can
/// read and refuses the rest: every file it passes is then loaded here by the loader itself, so a gap in the check fails the run.
/// </summary>
public sealed class DamagedFontTests
{
    private const int Size = 54;
    private static readonly string Intact = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void The_shipped_font_and_its_neighbours_pass_the_check()
    {
        var found = new[] { Intact, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.Append(Path.Combine(CarWorkshop.Game.GameAssembly.ContentRoot, FontSource.File)).Where(File.Exists).Distinct().ToList();
        Assert.NotEmpty(found);
        Assert.All(found, path => Assert.Null(FontFileCheck.Problem(path, FontSource.Characters, FontSource.Sizes[^1])));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.999)]
    public void A_font_cut_short_is_refused_with_its_reason(double keep)
    {
        var bytes = File.ReadAllBytes(Intact);
        var path = Write(bytes[..(int)(keep < 1 ? bytes.Length * keep : keep)]);

        var problem = FontFileCheck.Problem(path, FontSource.Characters, FontSource.Sizes[^1]);

        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
    }

    // Bytes flipped in the parts the loader walks: the table directory, the character map, the glyph index and the outlines.
    [Fact]
    public unsafe void A_font_with_flipped_bits_is_refused_or_loads_without_harm()
    {
        var intact = File.ReadAllBytes(Intact);
        var random = new Random(22);
        int refused = 0, loaded = 0;
        var codepoints = FontSource.Characters.ToArray();
        for (int variant = 0; variant < 400; variant++)
        {
            var bytes = (byte[])intact.Clone();
            int flips = 1 + random.Next(6);
            for (int i = 0; i < flips; i++)
            {
                // Most flips land in the first tenth of the file (directory, tables, index), where one byte moves most.
                int at = random.Next(2) == 0 ? random.Next(Math.Min(bytes.Length, 4096)) : random.Next(bytes.Length);
                bytes[at] ^= (byte)(1 << random.Next(8));
            }
            var path = Write(bytes);
            if (FontFileCheck.Problem(path, codepoints, Size) is not null)
            {
                refused++;
                continue;
            }
            fixed (byte* data = bytes)
            fixed (int* chars = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, bytes.Length, Size, chars, codepoints.Length, FontType.Default);
                if (glyphs is not null) Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            loaded++;
            File.Delete(path);
        }
        // Both ways are taken: the check is neither blind nor refusing everything.
        Assert.True(refused > 10 && loaded > 10, $"{refused} refused, {loaded} loaded");
    }

    private static string Write(byte[] bytes)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-font-").FullName, "damaged.ttf");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
