using System.Buffers.Binary;
using System.IO.Compression;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// Reads an 8-bit, non-interlaced RGBA or RGB PNG file (as the art bake writes its pages) a band of rows at a time, as RGBA:
/// a page can then go to the driver band by band, its decoded pixels never whole beside the driver's copy. Other kinds of
/// PNG are left to Raylib's loader, which reads a file whole.
/// </summary>
public sealed class PngRows : IDisposable
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const byte Rgb = 2, Rgba = 6;

    private readonly Stream _file;
    private readonly ZLibStream _pixels;
    private readonly int _channels;
    private byte[] _row, _above;
    private int _rowsRead;

    public int Width { get; }
    public int Height { get; }

    private PngRows(Stream file, int width, int height, int channels)
    {
        _file = file;
        Width = width;
        Height = height;
        _channels = channels;
        _row = new byte[(width * channels) + 1];
        // The row above the first is all zero.
        _above = new byte[_row.Length];
        _pixels = new ZLibStream(new ImageData(file), CompressionMode.Decompress);
    }

    /// <summary>The file at <paramref name="path"/> ready to be read by rows; null when it is not a PNG of the kind read here.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static PngRows? Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        try
        {
            Span<byte> head = stackalloc byte[8 + 8 + 13];
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..8].SequenceEqual(Signature)
                || BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
            {
                file.Dispose();
                return null;
            }
            var header = head[16..];
            int width = (int)BinaryPrimitives.ReadUInt32BigEndian(header), height = (int)BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
            byte depth = header[8], colour = header[9], interlace = header[12];
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || depth != 8 || (colour != Rgb && colour != Rgba) || interlace != 0)
            {
                file.Dispose();
                return null;
            }
            file.Seek(4, SeekOrigin.Current); // the header's CRC
            return new PngRows(file, width, height, colour == Rgba ? 4 : 3);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the next rows as RGBA, as many as fit and are left; returns how many.</summary>
    /// <exception cref="InvalidDataException">The file is cut short or its data is damaged.</exception>
    public int Read(Span<byte> into)
    {
        int stride = Width * 4, rows = Math.Min(into.Length / stride, Height - _rowsRead);
        for (int r = 0; r < rows; r++)
        {
            NextRow();
            Expand(_row.AsSpan(1), into.Slice(r * stride, stride));
        }
        _rowsRead += rows;
        return rows;
    }

    private void NextRow()
    {
        (_row, _above) = (_above, _row);
        if (_pixels.ReadAtLeast(_row, _row.Length, throwOnEndOfStream: false) < _row.Length)
            throw new InvalidDataException("the image data ends before its last row");
        var row = _row.AsSpan(1);
        var above = _above.AsSpan(1);
        int bpp = _channels;
        switch (_row[0])
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                break;
            case 3:
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"a row has the unknown filter {_row[0]}");
        }
    }

    private void Expand(ReadOnlySpan<byte> row, Span<byte> rgba)
    {
        if (_channels == 4)
        {
            row.CopyTo(rgba);
            return;
        }
        for (int x = 0; x < Width; x++)
        {
            rgba[x * 4] = row[x * 3];
            rgba[(x * 4) + 1] = row[(x * 3) + 1];
            rgba[(x * 4) + 2] = row[(x * 3) + 2];
            rgba[(x * 4) + 3] = 255;
        }
    }

    public void Dispose()
    {
        _pixels.Dispose();
        _file.Dispose();
    }

    /// <summary>The payloads of the file's IDAT chunks, one after another; other chunks are passed over.</summary>
    private sealed class ImageData(Stream file) : Stream
    {
        private long _left;
        private bool _ended;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (_left == 0 && (_ended || !NextChunk())) return 0;
            int n = file.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            if (n == 0) throw new InvalidDataException("the file ends inside a chunk");
            _left -= n;
            if (_left == 0) file.Seek(4, SeekOrigin.Current); // its CRC
            return n;
        }

        /// <summary>Moves to the next IDAT chunk's payload; false at IEND.</summary>
        private bool NextChunk()
        {
            Span<byte> head = stackalloc byte[8];
            while (true)
            {
                if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) throw new InvalidDataException("the file ends before its last chunk");
                long length = BinaryPrimitives.ReadUInt32BigEndian(head);
                if (head[4..].SequenceEqual("IDAT"u8) && length > 0)
                {
                    _left = length;
                    return true;
                }
                if (head[4..].SequenceEqual("IEND"u8))
                {
                    _ended = true;
                    return false;
                }
                file.Seek(length + 4, SeekOrigin.Current);
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
