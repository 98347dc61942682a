using System.Runtime.InteropServices;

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
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
