using System.Runtime.InteropServices;

namespace CarWorkshop.Platform.Storage;

/// <summary>What stands at a path, told apart as .NET's file APIs do not: a device node or a pipe looks like an empty file to them.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    /// <summary>A device node, a FIFO or a socket: reading it may never end, and it is nobody's settings file.</summary>
    Other,
}

public static class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const int NoFollow = 0x100;
    private const uint TypeMask = 0x1;
    private const int ModeOffset = 28;

    /// <summary>The kind at <paramref name="path"/>; a symbolic link itself unless <paramref name="follow"/>.</summary>
    public static FileKind Of(string path, bool follow)
    {
        if (!OperatingSystem.IsLinux()) return Fallback(path);
        // struct statx has one layout on every Linux architecture: stx_mode is the 16 bits at offset 28.
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtCurrentFolder, path, follow ? 0 : NoFollow, TypeMask, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Fallback(path);
        }
        if (result != 0) return FileKind.Missing;
        return (MemoryMarshal.Read<ushort>(buffer.AsSpan(ModeOffset)) & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
    }

    private static FileKind Fallback(string path) =>
        Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
