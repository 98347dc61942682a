using System.Runtime.InteropServices;

namespace CarWorkshop.Desktop.Host;

/// <summary>
/// Checks, before Raylib is asked for a window, that there is an X display with OpenGL to open it on.
/// Raylib's window set-up does not fail gracefully: on a display that does not answer it takes the process down.
/// </summary>
public static partial class DisplayProbe
{
    public const string Advice = "run the game on a desktop with an X server (XWayland on Wayland) or under Xvfb, or use --headless (with --autoplay for the built-in player)";

    /// <summary>Why no window can be opened here, or null when the display answers and offers OpenGL.</summary>
    public static string? Problem()
    {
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
        try
        {
            // Loaded and kept: Raylib loads it again at no cost.
            if (!NativeLibrary.TryLoad("libGL.so.1", out _)) return "the OpenGL library libGL.so.1 is not installed (tools/setup.sh installs it)";
            // The server is asked for its GLX extension, one round trip. glXQueryExtension would also start the OpenGL
            // driver for this connection alone (about 60 ms with Mesa), which Raylib then starts again for its own.
            return XQueryExtension(handle, "GLX", out _, out _, out _) != 0 ? null : $"the X display {display} offers no OpenGL (GLX)";
        }
        finally
        {
            _ = XCloseDisplay(handle);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
