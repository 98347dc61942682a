using System.Diagnostics;
using CarWorkshop.Game.Autoplay;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop.Host;

/// <summary>The built-in player's keys sent through the X server to the game's own window by xdotool, as a person's keyboard
/// would send them: they come back through the window's key callback like any other key.</summary>
/// <remarks>Each key is one xdotool run with its arguments as a list (no shell). The window is given the input focus once, at
/// the first key. The key names follow the settings file's bindings of the actions.</remarks>
public sealed class XdotoolKeyboard(PlayerSettings bindings, string windowTitle) : IKeyboard
{
    private bool _focused;
    private bool _failed;

    /// <summary>The X server, the window's key callback and the engine's next step: a key is seen a few frames after it was sent.</summary>
    public int Latency => 4;

    public void Send(Key key, bool down) => Run(down ? "keydown" : "keyup", NameOf(key));

    public void Tap(Key key) => Run("key", NameOf(key));

    private string NameOf(Key key) => key switch
    {
        Key.Escape => Keysym(bindings.KeyOf(KeyAction.Back)),
        Key.P => Keysym(bindings.KeyOf(KeyAction.Pause)),
        Key.Tab => Keysym(bindings.KeyOf(KeyAction.Next)),
        Key.Enter => Keysym(bindings.KeyOf(KeyAction.Press)),
        Key.Space => Keysym(bindings.KeyOf(KeyAction.PressAlt)),
        Key.Up => Keysym(bindings.KeyOf(KeyAction.Up)),
        Key.Down => Keysym(bindings.KeyOf(KeyAction.Down)),
        Key.Left => Keysym(bindings.KeyOf(KeyAction.Left)),
        Key.Right => Keysym(bindings.KeyOf(KeyAction.Right)),
        _ => Keysym(bindings.KeyOf(KeyAction.Fine)),
    };

    /// <summary>X's name of a GLFW key code, for the keys the player uses.</summary>
    internal static string Keysym(int code) => code switch
    {
        32 => "space",
        256 => "Escape",
        257 => "Return",
        258 => "Tab",
        262 => "Right",
        263 => "Left",
        264 => "Down",
        265 => "Up",
        >= 290 and <= 314 => "F" + (code - 289),
        340 => "Shift_L",
        341 => "Control_L",
        342 => "Alt_L",
        344 => "Shift_R",
        345 => "Control_R",
        346 => "Alt_R",
        >= 65 and <= 90 => ((char)(code + 32)).ToString(),
        >= 48 and <= 57 => ((char)code).ToString(),
        _ => "space",
    };

    private void Run(string verb, string keysym)
    {
        if (_failed) return;
        if (!_focused)
        {
            _focused = true;
            // Without a window manager the focus follows the pointer; give it to the game's window outright.
            Xdotool("search", "--name", "^" + windowTitle + "$", "windowfocus");
        }
        Xdotool(verb, keysym);
    }

    private void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 && args[0] != "search")
            {
                _failed = true;
                Console.Error.WriteLine($"car-workshop: xdotool {string.Join(' ', args)} failed ({Excerpt.OneLine(error.Trim())}); the player's keys stop");
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _failed = true;
            Console.Error.WriteLine($"car-workshop: cannot run xdotool ({e.Message}); the player's keys stop");
        }
    }
}
