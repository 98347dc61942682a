using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace CarWorkshop.Desktop.Host;

/// <summary>
/// Checks, before Raylib is asked for a window, that there is an X display with OpenGL to open it on.
/// Raylib's window set-up does not fail gracefully: on a display that does not answer it takes the process down.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>What a player can do when the window cannot open, for this system.</summary>
    public static string Advice => OperatingSystem.IsLinux()
        ? "run the game on a desktop with an X server (XWayland on Wayland) or under Xvfb, or use --headless (with --autoplay for the built-in player)"
        : "the graphics driver must offer OpenGL 3.3; or use --headless (with --autoplay for the built-in player)";

    // The probe's connection when the display passed, kept open until Raylib has opened its own: closed just before,
    // Raylib's open failed now and then (one start in twenty on a busy machine under Xvfb: "Failed to open display",
    // then a crash inside Raylib).
    private static IntPtr _held;

    /// <summary>Why no window can be opened here, or null when the display answers and offers OpenGL; then call <see cref="Release"/> once the window is open.</summary>
    public static string? Problem()
    {
        // Only an X display that is missing or does not answer takes Raylib down; on Windows and macOS the desktop is always
        // there, and a window or OpenGL context that cannot be had shows as IsWindowReady false.
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on (DISPLAY is not set)"
                : "the window opens through X11 and DISPLAY is not set (a Wayland session needs XWayland)";
        }
        IntPtr handle;
        try
        {
            // Before the first connection: the server may go away in the middle of this very probe.
            EndOnLostDisplay();
            handle = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library libX11.so.6 is not installed (tools/setup.sh installs it)";
        }
        if (handle == IntPtr.Zero) return $"the X display {display} does not answer";
        string? problem =
            // Loaded and kept: Raylib loads it again at no cost.
            !NativeLibrary.TryLoad("libGL.so.1", out _) ? "the OpenGL library libGL.so.1 is not installed (tools/setup.sh installs it)"
            // The server is asked for its GLX extension, one round trip. glXQueryExtension would also start the OpenGL
            // driver for this connection alone (about 60 ms with Mesa), which Raylib then starts again for its own.
            : XQueryExtension(handle, "GLX", out _, out _, out _) == 0 ? $"the X display {display} offers no OpenGL (GLX)"
            : null;
        if (problem is not null) _ = XCloseDisplay(handle);
        else
        {
            Release();
            _held = handle;
        }
        return problem;
    }

    private static byte[] _lostLine = [];
    private static byte[] _errorLine = [];

    /// <summary>
    /// From here on an X display that goes away (its server killed, even in the middle of opening the window) or an X error (the
    /// window destroyed by another program) ends the game with one line and status 1, instead of Xlib's own lines, or a crash
    /// inside the window set-up that the lost connection leads to. Nothing is left to save: settings are written as they change.
    /// </summary>
    public static unsafe void EndOnLostDisplay()
    {
        var display = Excerpt(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        _lostLine = Encoding.UTF8.GetBytes($"car-workshop: the X display {display} went away; the game ends\n");
        _errorLine = Encoding.UTF8.GetBytes($"car-workshop: the window was taken away by another program on the X display {display}; the game ends\n");
        _ = XSetIOErrorHandler(&OnLost);
        _ = XSetErrorHandler(&OnError);
    }

    private static string Excerpt(string text) => CarWorkshop.Platform.Diagnostics.Excerpt.Escape(text, 60);

    // Called by Xlib with the connection gone: no Xlib call may follow, and nothing of the process can be trusted to run.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(IntPtr display)
    {
        End(_lostLine);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr error)
    {
        End(_errorLine);
        return 0;
    }

    private static unsafe void End(byte[] line)
    {
        fixed (byte* text = line) _ = Write(2, text, line.Length);
        ExitNow(1);
    }

    /// <summary>Closes the connection a passed probe kept open.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int fd, byte* text, nint count);

    // _exit: atexit handlers and library destructors would talk to the display that is gone.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
