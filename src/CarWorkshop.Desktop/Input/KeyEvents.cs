using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CarWorkshop.Desktop.Input;

/// <summary>Every press and release of a key as the window system delivers it, in order.</summary>
/// <remarks>
/// Raylib reads keys as a state once per frame, so a tap shorter than a frame (a quick finger, a synthetic key) can leave
/// nothing. As for the mouse buttons (<see cref="ButtonEvents"/>), a key callback of our own sits in front of Raylib's GLFW one,
/// keeps each event and hands it on. Key repeats are not kept: holding a key is one press. Without the callback the window
/// falls back to Raylib's per-frame state.
/// </remarks>
internal static unsafe class KeyEvents
{
    private const int Capacity = 64;
    private const int Release = 0, Press = 1;

    /// <summary>One press (down) or release of the key with that GLFW (and Raylib) key code.</summary>
    public readonly record struct Event(int Code, bool Down);

    // The callback runs on the main thread inside Raylib's event poll; nothing else touches these.
    private static readonly EventRing<Event> Queue = new(Capacity);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibCallback;

    /// <summary>True once the callback is in place.</summary>
    public static bool Listening { get; private set; }

    /// <summary>Puts the callback on <paramref name="window"/> with GLFW's <c>glfwSetKeyCallback</c>.</summary>
    internal static void Listen(IntPtr window, IntPtr setKeyCallback)
    {
        if (Listening) return;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setKeyCallback;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> ours = &OnKey;
        _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)set(window, (IntPtr)ours);
        Listening = true;
    }

    // Raylib's key codes run up to 348 (GLFW's last key); which of them Raylib held at the last key message (Windows).
    private const int LastKey = 348;
    private static readonly bool[] Held = new bool[LastKey + 1];

    /// <summary>Takes key events from the window's messages instead of GLFW's callback (<see cref="RecordChanges"/>).</summary>
    internal static void ListenAfterMessages() => Listening = true;

    /// <summary>
    /// Records every key whose state in Raylib changed since the last key message, once GLFW has handled a key message. One
    /// message changes one key (or both shifts), so a tap shorter than a frame still gives its press and its release in order.
    /// </summary>
    internal static void RecordChanges()
    {
        for (int code = 32; code <= LastKey; code++)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown((Raylib_cs.KeyboardKey)code);
            if (down == Held[code]) continue;
            Held[code] = down;
            Record(code, down ? Press : Release);
        }
    }

    /// <summary>Takes the oldest event not yet taken.</summary>
    public static bool TryTake(out Event e) => Queue.TryTake(out e);

    /// <summary>Keeps one GLFW key action (press, release; a repeat is dropped).</summary>
    internal static void Record(int code, int action)
    {
        if (action != Press && action != Release) return;
        Queue.Add(new Event(code, action == Press));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        Record(key, action);
        if (_raylibCallback != null) _raylibCallback(window, key, scancode, action, mods);
    }
}
