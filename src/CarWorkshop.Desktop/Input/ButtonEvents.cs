using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Input;

/// <summary>Every press and release of the left mouse button as the window system delivers it, in order, with where it happened;
/// and every press of the right one (it lets a carried thing go), which a quick click would otherwise leave unseen too.</summary>
/// <remarks>
/// Raylib reads the buttons as a state once per frame, so a press and release that both arrive between two frames (a touchpad
/// tap, a fast click, a synthetic click) leave nothing. This puts a button callback of its own in front of Raylib's GLFW one,
/// keeps each event and hands it on, so Raylib sees what it always saw. The keys' callback (<see cref="KeyEvents"/>) goes in
/// with it. Raylib's Windows library does not let GLFW's functions be found, so there the window's own message stream is read
/// instead: a window procedure in front of GLFW's takes each button message and passes it on, and after each key message
/// GLFW has handled it records which keys Raylib now holds differently (so the codes are Raylib's, as the callback's are).
/// Where neither can be had (another Raylib build, macOS) it stays off and the per-frame state is all there is.
/// </remarks>
internal static unsafe partial class ButtonEvents
{
    private const int LeftButton = 0, RightButton = 1;
    private const int Capacity = 64;

    /// <summary>One press (down) or release of the left button, at a window pixel.</summary>
    public readonly record struct Event(bool Down, Vector2 At);

    // The callback runs on the main thread inside Raylib's event poll; nothing else touches these.
    private static readonly EventRing<Event> Queue = new(Capacity);
    private static bool _rightPressed;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void> _getCursorPos;

    /// <summary>True once the callback is in place.</summary>
    public static bool Listening { get; private set; }

    private static Task<IntPtr[]?>? _lookup;

    /// <summary>Starts looking GLFW's functions up in Raylib's library file on a worker (a few ms of reading); needs no window.</summary>
    public static void Prepare() => _lookup ??= Task.Run(FindGlfw);

    /// <summary>Installs the callback on the current window; call once, after the window opened.</summary>
    public static bool Listen()
    {
        if (Listening) return true;
        if (OperatingSystem.IsWindows()) return Listening = ListenToMessages();
        Prepare();
        var found = _lookup!.GetAwaiter().GetResult();
        if (found is null) return false;
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)found[0];
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found[1];
        var window = currentContext();
        if (window == IntPtr.Zero) return false;
        _getCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)found[2];
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
        Listening = true;
        KeyEvents.Listen(window, found[3]);
        return true;
    }

    private static IntPtr[]? FindGlfw()
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr library;
        try
        {
            library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        return ElfSymbols.Find(library, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetCursorPos", "glfwSetKeyCallback");
    }

    /// <summary>Takes the oldest event not yet taken.</summary>
    public static bool TryTake(out Event e) => Queue.TryTake(out e);

    /// <summary>The right button was pressed since the last call, however soon it was let go again.</summary>
    public static bool TakeRightPress()
    {
        bool pressed = _rightPressed;
        _rightPressed = false;
        return pressed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && (action == 0 || action == 1))
        {
            double x = 0, y = 0;
            _getCursorPos(window, &x, &y);
            Add(new Event(action == 1, new Vector2((float)x, (float)y)));
        }
        if (button == RightButton && action == 1) _rightPressed = true;
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    private static void Add(Event e)
    {
        Queue.Add(e);
    }

    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202, RightButtonDown = 0x0204;
    private const uint KeyDown = 0x0100, KeyUp = 0x0101, SystemKeyDown = 0x0104, SystemKeyUp = 0x0105;
    private static IntPtr _glfwWindowProcedure;

    /// <summary>Puts a window procedure of ours in front of GLFW's on Raylib's window (Windows).</summary>
    private static bool ListenToMessages()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        delegate* unmanaged[Stdcall]<IntPtr, uint, UIntPtr, IntPtr, IntPtr> ours = &OnMessage;
        _glfwWindowProcedure = SetWindowLongPtrW(window, WindowProcedure, (IntPtr)ours);
        if (_glfwWindowProcedure == IntPtr.Zero) return false;
        KeyEvents.ListenAfterMessages();
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static IntPtr OnMessage(IntPtr window, uint message, UIntPtr wParam, IntPtr lParam)
    {
        if (message is LeftButtonDown or LeftButtonUp)
        {
            // The client-area pixel, as GLFW reports the cursor: x in the low 16 bits, y in the next, both signed.
            long at = lParam;
            Add(new Event(message == LeftButtonDown, new Vector2((short)(at & 0xFFFF), (short)((at >> 16) & 0xFFFF))));
        }
        if (message == RightButtonDown) _rightPressed = true;
        var result = CallWindowProcW(_glfwWindowProcedure, window, message, wParam, lParam);
        if (message is KeyDown or KeyUp or SystemKeyDown or SystemKeyUp) KeyEvents.RecordChanges();
        return result;
    }

    [LibraryImport("user32.dll")]
    private static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [LibraryImport("user32.dll")]
    private static partial IntPtr CallWindowProcW(IntPtr previous, IntPtr window, uint message, UIntPtr wParam, IntPtr lParam);
}
