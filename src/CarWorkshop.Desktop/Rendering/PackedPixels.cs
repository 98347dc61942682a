using System.Buffers;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// An opaque full-view picture's pixels, compressed in native memory while its texture is given back, and unpacked a
/// band of rows at a time into a texture made again: exactly the pixels it had, without ever holding a whole second copy
/// of them beside the texture, and without drawing the picture again.
/// </summary>
public sealed unsafe class PackedPixels : IDisposable
{
    /// <summary>Rows unpacked at a time.</summary>
    public const int BandRows = 128;

    // Fastest settings: flat colours and gradients still shrink to a tenth or less.
    private const int Quality = 1, Window = 16;

    private byte* _data;
    private readonly int _length;

    private PackedPixels(byte* data, int length, int width, int height)
    {
        _data = data;
        _length = length;
        Width = width;
        Height = height;
    }

    ~PackedPixels() => Free();

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes it holds.</summary>
    public int Length => _length;

    /// <summary>One band: its first row and its row count, 4 bytes per pixel in R, G, B, A order.</summary>
    public delegate void Band(int top, int rows, ReadOnlySpan<byte> pixels);

    /// <summary>The pixels of <paramref name="image"/> packed; null when they would not shrink to under half.</summary>
    public static PackedPixels? Pack(RasterImage image) => Pack(image.Pixels, image.Width, image.Height);

    /// <summary><paramref name="pixels"/>, rows of <paramref name="width"/> RGBA pixels, packed; null when they would not shrink to under half.</summary>
    public static PackedPixels? Pack(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{pixels.Length} bytes are not {width}x{height} pixels.", nameof(pixels));
        // Written into a scratch buffer first: its pages are only resident as far as the output reaches.
        int room = pixels.Length / 2;
        var scratch = (byte*)NativeMemory.Alloc((nuint)room);
        try
        {
            if (!BrotliEncoder.TryCompress(pixels, new Span<byte>(scratch, room), out int written, Quality, Window)) return null;
            var data = (byte*)NativeMemory.Alloc((nuint)written);
            new ReadOnlySpan<byte>(scratch, written).CopyTo(new Span<byte>(data, written));
            return new PackedPixels(data, written, width, height);
        }
        finally
        {
            NativeMemory.Free(scratch);
        }
    }

    /// <summary>Unpacks the pixels into <paramref name="band"/>, top band first; false when they are damaged (nothing of them can be trusted then).</summary>
    public bool Unpack(Band band)
    {
        if (_data == null) throw new ObjectDisposedException(nameof(PackedPixels));
        int rowBytes = Width * 4;
        int bandBytes = Math.Min(BandRows, Height) * rowBytes;
        var buffer = (byte*)NativeMemory.Alloc((nuint)bandBytes);
        using var decoder = new BrotliDecoder();
        try
        {
            var source = new ReadOnlySpan<byte>(_data, _length);
            for (int top = 0; top < Height; top += BandRows)
            {
                int rows = Math.Min(BandRows, Height - top);
                var target = new Span<byte>(buffer, rows * rowBytes);
                int filled = 0;
                while (filled < target.Length)
                {
                    var status = decoder.Decompress(source, target[filled..], out int consumed, out int written);
                    source = source[consumed..];
                    filled += written;
                    if (status == OperationStatus.InvalidData || (written == 0 && consumed == 0)) return false;
                }
                band(top, rows, target);
            }
            return true;
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        NativeMemory.Free(_data);
        _data = null;
    }
}
