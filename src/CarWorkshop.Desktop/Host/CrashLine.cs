using System.Runtime.InteropServices;
using System.Text;

namespace CarWorkshop.Desktop.Host;

/// <summary>
/// Turns a crash of the main thread inside one native call into one line on stderr and status 1. Opening the window is such a
/// call: when the X server dies in the middle of it, Mesa's GLX set-up reads a reply that never came and the process dies of
/// SIGSEGV without a word (about one start in six when the server goes in the first quarter second).
/// </summary>
/// <remarks>
/// The handler is a few instructions of machine code, since nothing of the runtime may run in a crashed thread: it asks for the
/// thread's id and, on the main thread, writes the line and ends the process; on any other thread it jumps to the runtime's own
/// handler with the signal's arguments untouched, so a worker's null reference is still an exception. x64 Linux only; elsewhere a
/// no-op. The runtime's handler is back in place as soon as the call returns.
/// </remarks>
public sealed partial class CrashLine : IDisposable
{
    private const int SigSegv = 11;
    private const int SigactionSize = 152;

    private static IntPtr _code;
    private readonly byte[]? _previous;

    private CrashLine(byte[]? previous) => _previous = previous;

    /// <summary>From now until disposed, a SIGSEGV on this thread prints <paramref name="line"/> and exits with status 1.</summary>
    public static unsafe CrashLine During(string line)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return new CrashLine(null);
        var previous = new byte[SigactionSize];
        fixed (byte* old = previous)
        {
            if (Sigaction(SigSegv, null, old) != 0) return new CrashLine(null);
        }
        long handler = BitConverter.ToInt64(previous, 0);
        // Without a handler of the runtime's to hand on to, this one would turn other threads' faults into its line.
        if (handler is 0 or 1) return new CrashLine(null);
        var code = Build(Gettid(), handler, Encoding.UTF8.GetBytes(line + "\n"));
        if (_code == IntPtr.Zero)
        {
            _code = Mmap(IntPtr.Zero, 4096, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (_code == new IntPtr(-1))
            {
                _code = IntPtr.Zero;
                return new CrashLine(null);
            }
        }
        else if (Mprotect(_code, 4096, ProtRead | ProtWrite) != 0) return new CrashLine(null);
        Marshal.Copy(code, 0, _code, code.Length);
        if (Mprotect(_code, 4096, ProtRead | ProtExec) != 0) return new CrashLine(null);
        var ours = (byte[])previous.Clone();
        BitConverter.TryWriteBytes(ours.AsSpan(0, 8), (long)_code);
        fixed (byte* action = ours)
        {
            if (Sigaction(SigSegv, action, null) != 0) return new CrashLine(null);
        }
        return new CrashLine(previous);
    }

    public unsafe void Dispose()
    {
        if (_previous is null) return;
        fixed (byte* action = _previous) _ = Sigaction(SigSegv, action, null);
    }

    /// <summary>The handler: on thread <paramref name="mainThread"/> write the line to fd 2 and exit_group(1), else jump to <paramref name="chain"/>.</summary>
    private static byte[] Build(int mainThread, long chain, byte[] line)
    {
        line = line.Length > 3000 ? line[..3000] : line;
        var code = new List<byte>();
        code.AddRange([0xB8, 0xBA, 0x00, 0x00, 0x00]);          // mov eax, 186 (gettid)
        code.AddRange([0x0F, 0x05]);                            // syscall
        code.Add(0x3D); code.AddRange(BitConverter.GetBytes(mainThread)); // cmp eax, main thread
        code.AddRange([0x75, 0x24]);                            // jne chain
        code.AddRange([0xBF, 0x02, 0x00, 0x00, 0x00]);          // mov edi, 2
        code.AddRange([0x48, 0x8D, 0x35]); code.AddRange(BitConverter.GetBytes(36)); // lea rsi, [rip + line]
        code.Add(0xBA); code.AddRange(BitConverter.GetBytes(line.Length));          // mov edx, length
        code.AddRange([0xB8, 0x01, 0x00, 0x00, 0x00]);          // mov eax, 1 (write)
        code.AddRange([0x0F, 0x05]);                            // syscall
        code.AddRange([0xBF, 0x01, 0x00, 0x00, 0x00]);          // mov edi, 1
        code.AddRange([0xB8, 0xE7, 0x00, 0x00, 0x00]);          // mov eax, 231 (exit_group)
        code.AddRange([0x0F, 0x05]);                            // syscall
        code.AddRange([0x48, 0xB8]); code.AddRange(BitConverter.GetBytes(chain)); // chain: mov rax, runtime's handler
        code.AddRange([0xFF, 0xE0]);                            // jmp rax
        code.AddRange(line);
        return [.. code];
    }

    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;

    [LibraryImport("libc", EntryPoint = "sigaction")]
    private static unsafe partial int Sigaction(int signal, byte* action, byte* previous);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int Gettid();

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial IntPtr Mmap(IntPtr address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "mprotect")]
    private static partial int Mprotect(IntPtr address, nuint length, int protection);
}
