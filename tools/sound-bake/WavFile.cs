/*
 * Lays samples out as a complete WAV file in a buffer the caller owns: a 44-byte header, then two
 * little-endian bytes per sample. The caller allocates Size bytes and passes them to Write.
 */
using System.Buffers.Binary;

namespace SoundBake;

/// <summary>Mono 16-bit PCM as the bytes of a WAV file, for decoders that read only files.</summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    public static int Size(int sampleCount) => HeaderSize + sampleCount * 2;

    /// <summary>Writes the header and samples into <paramref name="target"/>, which must be <see cref="Size"/> bytes.</summary>
    public static void Write(Span<byte> target, ReadOnlySpan<short> samples, int sampleRate)
    {
        int data = samples.Length * 2;
        // Checked before anything is written, so a wrong length leaves the target untouched.
        if (target.Length != HeaderSize + data) throw new ArgumentException($"Expected {HeaderSize + data} bytes, got {target.Length}.", nameof(target));
        "RIFF"u8.CopyTo(target);
        // The RIFF size leaves out its own 8-byte chunk header, hence 44 - 8 = 36 plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(target[4..], 36 + data);
        "WAVE"u8.CopyTo(target[8..]);
        "fmt "u8.CopyTo(target[12..]);
        // The format chunk holds 16 bytes: format 1 (PCM), one channel, then the rates and sample
        // size.
        BinaryPrimitives.WriteInt32LittleEndian(target[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(target[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(target[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(target[24..], sampleRate);
        // Bytes per second: 44100 Hz mono at two bytes a sample gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(target[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(target[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(target[34..], 16);
        "data"u8.CopyTo(target[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[40..], data);
        var body = target[HeaderSize..];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], samples[i]);
    }
}
