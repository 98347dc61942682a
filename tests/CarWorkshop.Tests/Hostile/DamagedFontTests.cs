using CarWorkshop.Desktop.Host;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;

namespace CarWorkshop.Tests.Hostile;

/// <summary>
/// A damaged font file (cut short, bits flipped) killed the process inside the font loader, which trusts every offset in it. The
/// game hands the loader only the bytes it was built with; any other file is passed over with one line, and the game draws its
/// texts with Raylib's built-in font.
/// </summary>
public sealed class DamagedFontTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private static readonly string Shipped = Path.Combine(GameAssembly.ContentRoot, FontSource.File);

    [Fact]
    public void The_shipped_font_passes_and_a_sound_font_of_another_build_does_not()
    {
        Assert.Null(FontSource.Problem(Shipped));
        var other = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(other)) Assert.NotNull(FontSource.Problem(other));
    }

    // Lengths about the edges of a block (64 bytes: a length that leaves 56 or more over needs a block more) and of a read (64 KiB).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(64)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(65600)]
    [InlineData(200_001)]
    public void The_digest_is_the_cryptography_library_s_SHA_256(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);

        Assert.Equal(System.Security.Cryptography.SHA256.HashData(bytes), Sha256.Of(new MemoryStream(bytes)));
    }

    // Cut to a length (a fraction of the file, or a count of bytes), or bits flipped at places the loader reads first: the table
    // directory, the first tables, the outlines, the last byte.
    [Theory]
    [InlineData("cut", 0)]
    [InlineData("cut", 11)]
    [InlineData("cut", 300)]
    [InlineData("cut", 0.25)]
    [InlineData("cut", 0.5)]
    [InlineData("cut", 0.999)]
    [InlineData("flip", 5)]
    [InlineData("flip", 200)]
    [InlineData("flip", 4000)]
    [InlineData("flip", 0.5)]
    [InlineData("flip", 0.9999999)]
    [InlineData("grow", 1)]
    public void A_damaged_copy_is_refused_with_its_reason_on_one_line(string damage, double where)
    {
        var problem = FontSource.Problem(Write(Damaged(damage, where)));

        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
    }

    // The game itself, its font swapped for a damaged copy: it plays in the window on the built-in font, saying so in one line.
    // Without the check the loader reads the damaged file: the process dies, or plays on without a word.
    [Theory]
    [InlineData("cut", 0.5)]
    [InlineData("flip", 4000)]
    public void The_game_with_a_damaged_font_starts_with_one_line_and_draws(string damage, double where)
    {
        var folder = GameFolderWithFont(Damaged(damage, where));
        var shot = Path.Combine(folder, "shot.png");
        try
        {
            var run = GameProcess.Shell($"exec {GameProcess.Quote(Path.Combine(folder, "car-workshop"))} --scene demo --no-ads --screenshot {GameProcess.Quote(shot)} --at 0.5 " +
                $"--settings {GameProcess.Quote(Path.Combine(folder, "settings.json"))}",
                TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

            Assert.True(run.Status == 0, run.ToString());
            Assert.True(new FileInfo(shot).Length > 1000, run.ToString());
            // This machine may have no sound device; that line is the sound's, not the font's.
            var line = Assert.Single(run.ErrorLines, l => !l.Contains("sound", StringComparison.Ordinal));
            Assert.StartsWith($"car-workshop: the font file {Path.Combine(folder, FontSource.File)} is damaged (", line);
            Assert.EndsWith("; using Raylib's built-in font", line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Damaged(string damage, double where)
    {
        var bytes = File.ReadAllBytes(Shipped);
        int at = (int)(where < 1 ? bytes.Length * where : where);
        switch (damage)
        {
            case "cut":
                return bytes[..at];
            case "flip":
                bytes[at] ^= 0x10;
                return bytes;
            default:
                return [.. bytes, 0];
        }
    }

    private static string Write(byte[] bytes)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-font-").FullName, "damaged.ttf");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The built game's folder as links, but for its own program (the runtime takes the folder of the program and of its
    /// assembly, links resolved, as the game's) and a font folder holding <paramref name="font"/>.</summary>
    private static string GameFolderWithFont(byte[] font)
    {
        var folder = Directory.CreateTempSubdirectory("cw-font-game-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(GameAssembly.ContentRoot))
        {
            var name = Path.GetFileName(entry);
            if (name.StartsWith("car-workshop", StringComparison.Ordinal)) File.Copy(entry, Path.Combine(folder, name));
            else if (name != "Fonts") File.CreateSymbolicLink(Path.Combine(folder, name), entry);
        }
        var fonts = Directory.CreateDirectory(Path.Combine(folder, Path.GetDirectoryName(FontSource.File)!)).FullName;
        File.WriteAllBytes(Path.Combine(folder, FontSource.File), font);
        File.Copy(Path.ChangeExtension(Shipped, ".LICENCE"), Path.Combine(fonts, Path.GetFileName(Path.ChangeExtension(Shipped, ".LICENCE"))));
        return folder;
    }
}
