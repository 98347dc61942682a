using System.Runtime.InteropServices;
using System.Text;

namespace CarWorkshop.Desktop.Input;

/// <summary>Addresses of functions a loaded Linux library has but does not export, read from its symbol table.</summary>
/// <remarks>
/// Raylib's library carries GLFW inside it without exporting GLFW's functions. The library file keeps its full symbol
/// table, so a function's address is the library's load address plus the symbol's value. Anything unexpected gives null,
/// and the caller does without.
/// </remarks>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>The addresses of <paramref name="names"/> in the library that exports <paramref name="exportedName"/>, or null.</summary>
    public static IntPtr[]? Find(IntPtr library, string exportedName, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, exportedName, out var exported)) return null;
        if (dladdr(exported, out var info) == 0 || info.dli_fname == IntPtr.Zero) return null;
        var path = Marshal.PtrToStringUTF8(info.dli_fname);
        if (path is null) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var values = Read(file, [exportedName, .. names]);
        // The exported function must sit where the table says, or the table is not this library's.
        if (values is null || values[0] == 0 || info.dli_fbase + (nint)values[0] != exported) return null;
        var found = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (values[i + 1] == 0) return null;
            found[i] = info.dli_fbase + (nint)values[i + 1];
        }
        return found;
    }

    /// <summary>The values of the named function symbols of a 64-bit little-endian ELF file (0 where absent), or null.</summary>
    private static ulong[]? Read(byte[] f, string[] names)
    {
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        var span = f.AsSpan();
        ulong sectionsAt = U64(span, 0x28);
        int sectionSize = U16(span, 0x3A), sectionCount = U16(span, 0x3C);
        if (sectionSize != SectionHeaderSize || sectionsAt + (ulong)(sectionCount * sectionSize) > (ulong)f.Length) return null;
        var values = new ulong[names.Length];
        var wanted = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) wanted[names[i]] = i;
        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionsAt + s * sectionSize, sectionSize);
            if (U32(header, 4) != SymbolTable) continue;
            ulong offset = U64(header, 0x18), size = U64(header, 0x20);
            uint link = U32(header, 0x28);
            if (link >= sectionCount || offset + size > (ulong)f.Length) return null;
            var strings = span.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            ulong stringsAt = U64(strings, 0x18), stringsSize = U64(strings, 0x20);
            if (stringsAt + stringsSize > (ulong)f.Length) return null;
            var names8 = span.Slice((int)stringsAt, (int)stringsSize);
            for (ulong at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var symbol = span.Slice((int)at, SymbolSize);
                if ((symbol[4] & 0xf) != 2) continue; // functions only
                int nameAt = (int)U32(symbol, 0);
                if (nameAt >= names8.Length) continue;
                var rest = names8[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                if (wanted.TryGetValue(Encoding.ASCII.GetString(rest[..end]), out var index)) values[index] = U64(symbol, 8);
            }
        }
        return values;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BitConverter.ToUInt16(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => BitConverter.ToUInt32(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => BitConverter.ToUInt64(s[at..]);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
