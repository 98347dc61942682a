using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>The input help's line of controls, naming the keys the settings file binds, so a rebound key shows as itself: one
/// line for choosing and pressing, another while the keys carry a thing (how to move it, in fine steps, and let it go).</summary>
/// <remarks>One line at a time keeps the band low on the screen, clear of the stages' prompts above it. The bindings are read
/// once at start-up, so the lines are made once per run and drawing them allocates nothing.</remarks>
public static class InputHelp
{
    /// <summary>The help's two lines: while nothing is carried by the keys, and while it is.</summary>
    public readonly record struct Lines(string Choosing, string Carrying);

    public static Lines For(PlayerSettings keys)
    {
        string fine = Either(keys.KeyOf(KeyAction.Fine), keys.KeyOf(KeyAction.FineAlt));
        string next = Name(keys.KeyOf(KeyAction.Next)), press = Either(keys.KeyOf(KeyAction.Press), keys.KeyOf(KeyAction.PressAlt));
        string back = Name(keys.KeyOf(KeyAction.Back)), move = Moves(keys);
        return new Lines(
            $"{next}: next   {fine}+{next}: previous   {press}: press, pick up   click: carry   {back}: back   {Name(keys.KeyOf(KeyAction.Pause))}: pause",
            $"{move}: move   {fine}+{move}: fine steps   {press}: let go   {back}: let go");
    }

    /// <summary>The four moving keys: "arrows" while they are the arrows, else each by name (up, left, down, right, as W/A/S/D reads).</summary>
    private static string Moves(PlayerSettings keys)
    {
        int up = keys.KeyOf(KeyAction.Up), left = keys.KeyOf(KeyAction.Left), down = keys.KeyOf(KeyAction.Down), right = keys.KeyOf(KeyAction.Right);
        if (up == 265 && down == 264 && left == 263 && right == 262) return "arrows";
        return $"{Name(up)}/{Name(left)}/{Name(down)}/{Name(right)}";
    }

    /// <summary>A pair of keys that do the same: both Shifts are "Shift", one key twice is that key, two others are both named.</summary>
    private static string Either(int a, int b)
    {
        if (a == b) return Name(a);
        if ((a, b) is (340, 344) or (344, 340)) return "Shift";
        if ((a, b) is (341, 345) or (345, 341)) return "Ctrl";
        if ((a, b) is (342, 346) or (346, 342)) return "Alt";
        return $"{Name(a)} or {Name(b)}";
    }

    /// <summary>A key code (GLFW's, as the settings file holds it) as its key cap reads.</summary>
    public static string Name(int code) => code switch
    {
        32 => "Space",
        >= 33 and <= 126 => ((char)code).ToString(),
        256 => "Esc",
        257 => "Enter",
        258 => "Tab",
        259 => "Backspace",
        260 => "Insert",
        261 => "Delete",
        262 => "Right",
        263 => "Left",
        264 => "Down",
        265 => "Up",
        266 => "Page Up",
        267 => "Page Down",
        268 => "Home",
        269 => "End",
        280 => "Caps Lock",
        281 => "Scroll Lock",
        282 => "Num Lock",
        283 => "Print Screen",
        284 => "Pause",
        >= 290 and <= 314 => "F" + (code - 289),
        >= 320 and <= 329 => "keypad " + (code - 320),
        330 => "keypad .",
        331 => "keypad /",
        332 => "keypad *",
        333 => "keypad -",
        334 => "keypad +",
        335 => "keypad Enter",
        336 => "keypad =",
        340 => "Shift",
        341 => "Ctrl",
        342 => "Alt",
        343 => "Super",
        344 => "right Shift",
        345 => "right Ctrl",
        346 => "right Alt",
        347 => "right Super",
        348 => "Menu",
        _ => "key " + code,
    };
}
