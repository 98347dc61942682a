/*
 * Compares the band-by-band PNG reader with Raylib's loader, byte for byte. Whole and Banded both
 * return tightly packed RGBA8 pixels, so their arrays can be compared directly. The game's own
 * pages are read first, then PNGs that Encoded builds in memory out of Chunk's pieces, to reach
 * chosen filters, channel counts and chunk layouts. The last test damages or alters such a file: a
 * truncated one must throw while its rows are read, an unsupported kind must give null on opening.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using Raylib_cs;

namespace CarWorkshop.Tests.Desktop;

/// <summary>A page read band by band on its way to the driver holds the same pixels as Raylib's loader reading the file whole.</summary>
public sealed unsafe class PngRowsTests
{
    /// <summary>The file's pixels as Raylib's loader gives them, made RGBA8 as a page read whole is.</summary>
    private static byte[] Whole(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null, $"Raylib could not read {path}");
        try
        {
            // An RGB image is loaded at 3 bytes a pixel; unconverted, the span below would run
            // past its end.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The file read by <see cref="PngRows"/> in bands of <paramref name="bandRows"/> rows.</summary>
    private static byte[] Banded(string path, int bandRows)
    {
        using var rows = PngRows.Open(path);
        Assert.NotNull(rows);
        var pixels = new byte[rows.Width * rows.Height * 4];
        var band = new byte[rows.Width * 4 * bandRows];
        int at = 0;
        while (at < pixels.Length)
        {
            int n = rows.Read(band);
            // An early 0 would leave the position unmoved and the loop would never end.
            Assert.True(n > 0, "no rows before the last");
            // Copied by the count returned, as the last band may be short: 23 rows in bands of 5
            // leave 3 for the fifth.
            band.AsSpan(0, n * rows.Width * 4).CopyTo(pixels.AsSpan(at));
            at += n * rows.Width * 4;
        }
        Assert.Equal(0, rows.Read(band));
        return pixels;
    }

    [Fact]
    public void Every_baked_page_reads_as_Raylib_reads_it()
    {
        var root = GameAssembly.ContentRoot;
        var pages = Directory.GetFiles(Path.Combine(root, ArtManifest.Folder), "*.png")
            .Concat(Directory.GetFiles(Path.Combine(root, HouseAdView.ArtFolder), "*.png")).ToArray();
        // An empty or wrong folder would otherwise pass without a single comparison.
        Assert.True(pages.Length > 100, $"only {pages.Length} pages found");
        foreach (var page in pages)
        {
            var whole = Whole(page);
            var banded = Banded(page, 37);
            Assert.True(whole.AsSpan().SequenceEqual(banded), $"{Path.GetFileName(page)} reads otherwise than Raylib reads it");
        }
    }

    /// <summary>A PNG of <paramref name="channels"/> (3 or 4) of random pixels, its rows filtered in turn with each of the five filters, its data in several IDAT chunks after a text chunk.</summary>
    private static byte[] Encoded(int width, int height, int channels, int seed)
    {
        var random = new Random(seed);
        int stride = width * channels;
        var raw = new byte[stride * height];
        random.NextBytes(raw);
        var filtered = new MemoryStream();
        using (var z = new ZLibStream(filtered, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                int filter = y % 5;
                line[0] = (byte)filter;
                for (int i = 0; i < stride; i++)
                {
                    // The same channel of the pixel to the left (a), above (b) and above left (c),
                    // 0 outside the image as the PNG format has it. They come from the raw bytes,
                    // because a reader undoes the filter from bytes it has already restored.
                    int a = i >= channels ? raw[(y * stride) + i - channels] : 0, b = y > 0 ? raw[((y - 1) * stride) + i] : 0;
                    int c = i >= channels && y > 0 ? raw[((y - 1) * stride) + i - channels] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Filter 4 takes the neighbour nearest to a + b - c, ties going to a, then b.
                    // With a = 10, b = 20, c = 12, p is 18, the distances are 8, 2 and 6, and b is
                    // taken.
                    int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                    // The difference wraps modulo 256: 10 less a predicted 200 is stored as 66,
                    // and 66 + 200 wraps back to 10.
                    line[i + 1] = (byte)(raw[(y * stride) + i] - predicted);
                }
                z.Write(line);
            }
        }
        // Taken only after the using block, since disposing the ZLibStream writes out the last
        // compressed bytes.
        var data = filtered.ToArray();
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; the three bytes after it stay 0, the last of them
        // meaning not interlaced.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", header);
        Chunk(file, "tEXt", "Comment\0rows filtered in turn"u8.ToArray());
        // The cut falls regardless of where rows end, and an empty chunk sits between the parts,
        // so a reader must join the payloads into one stream.
        int third = data.Length / 3;
        Chunk(file, "IDAT", data[..third]);
        Chunk(file, "IDAT", []);
        Chunk(file, "IDAT", data[third..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // The checksums are left zero: neither reader checks them.
    private static void Chunk(Stream file, string type, byte[] payload)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)payload.Length);
        file.Write(length);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write(payload);
        file.Write(stackalloc byte[4]);
    }

    [Theory]
    // Every filter on RGB and RGBA rows, bands that end inside the image and at its end, and a band larger than the image.
    [InlineData(61, 23, 4, 5)]
    [InlineData(61, 23, 3, 5)]
    [InlineData(1, 17, 3, 4)]
    [InlineData(200, 10, 4, 64)]
    public void Every_filter_of_RGB_and_RGBA_rows_reads_as_Raylib_reads_it(int width, int height, int channels, int bandRows)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-png-").FullName, "page.png");
        try
        {
            File.WriteAllBytes(path, Encoded(width, height, channels, seed: width + height + channels));
            Assert.Equal(Whole(path), Banded(path, bandRows));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void A_file_cut_short_is_a_fault_and_other_kinds_of_file_are_left_to_Raylib()
    {
        var folder = Directory.CreateTempSubdirectory("cw-png-").FullName;
        try
        {
            var full = Encoded(40, 30, 4, seed: 1);
            var cut = Path.Combine(folder, "cut.png");
            // The 40 bytes are the 12 of IEND, the last IDAT's 4-byte checksum and 24 bytes of
            // compressed data. The header stays whole, so opening still succeeds.
            File.WriteAllBytes(cut, full[..(full.Length - 40)]);
            using (var rows = PngRows.Open(cut))
            {
                Assert.NotNull(rows);
                Assert.Throws<InvalidDataException>(() =>
                {
                    var band = new byte[40 * 4 * 30];
                    while (rows.Read(band) > 0) { }
                });
            }

            // 16 bits a channel, a palette, interlaced rows, not a PNG at all: read whole by Raylib, as before.
            foreach (var (name, change) in new (string, Action<byte[]>)[]
            {
                ("deep.png", f => f[24] = 16),
                ("palette.png", f => f[25] = 3),
                ("interlaced.png", f => f[28] = 1),
                ("text.png", f => f[1] = (byte)'X'),
            })
            {
                // A fresh copy each time, so each file differs from the good one in a single byte.
                // The header's payload starts at 16, after the signature, length and type, which
                // puts bit depth at 24, colour type at 25 and interlacing at 28.
                var other = (byte[])full.Clone();
                change(other);
                var path = Path.Combine(folder, name);
                File.WriteAllBytes(path, other);
                Assert.Null(PngRows.Open(path));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
