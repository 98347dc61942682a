using System.Numerics;
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Input;

/// <summary>
/// The window's keys and mouse, read once per frame before the engine steps. The left button is the one
/// finger; Escape is the back key, and it and P pause a stage; M mutes; F11 toggles fullscreen. While an advert covers the game the
/// mouse and Escape work the advert and the game hears nothing; a press that starts on the banner is the banner's.
/// Every press and release of the button and the keys reaches the game in order (see <see cref="ButtonEvents"/> and
/// <see cref="KeyEvents"/>), also a quick tap between two frames.
/// </summary>
public sealed class WindowInput
{
    private bool _bannerHolds;
    private bool _down;
    private readonly RaylibGamepad _pad = new();
    private readonly GamepadKeys _padKeys = new();

    /// <summary>Window size in pixels, as the engine's screen conversions need it.</summary>
    public static Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Starts taking every button event from the window; without it the button is read once per frame.</summary>
    public static bool ListenToButtons() => ButtonEvents.Listen();

    /// <summary>Starts what <see cref="ListenToButtons"/> needs that needs no window, on a worker.</summary>
    public static void PrepareButtons() => ButtonEvents.Prepare();

    /// <param name="readMouse">False while the built-in player holds the pointer.</param>
    public void Poll(Engine engine, HouseAds? ads, HouseAdView? adView, SoundBoard sound, bool readMouse)
    {
        var screen = ScreenSize;
        engine.Input.ScreenSize = screen;

        bool covered = ads is { Covering: true };
        var choices = engine.PlayerSettings;
        var keys = TakeKeys(engine.Input, gameHears: !covered, KeyEvents.Listening, choices);
        // A gamepad plays as the keys do; the game hears it while no advert covers it.
        if (!covered) _padKeys.Feed(_pad, engine.Input);
        if (keys.Fullscreen) choices.StepBy(Setting.Fullscreen, 1);
        // The choice, from the key or the settings card, is the window's state.
        if (choices.On(Setting.Fullscreen) != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        // M, or a click on the sign that the engine routed there.
        if (keys.Mute | engine.MuteSign.TakeClick()) sound.ToggleMute();
        engine.MuteSign.Shown = sound.Muted;
        var mouse = Raylib.GetMousePosition();
        bool events = ButtonEvents.Listening;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // Taken every frame, so a right click under an advert is not kept for the game.
        bool rightPressed = events ? ButtonEvents.TakeRightPress() : Raylib.IsMouseButtonPressed(MouseButton.Right);

        if (covered)
        {
            // The keys close an advert as its close button does (Enter or Space for who plays by keys alone).
            if (keys.Escape || keys.Press) ads!.Close();
            if (events) Drain(out pressed, out released);
            adView?.Pointer(ads!, mouse, pressed, released, screen);
            // The game keeps the pointer it last had and gets no back key until the advert has gone.
            return;
        }

        // The right button lets go of a part carried after a click; it means nothing else.
        if (rightPressed) engine.Input.PressCancel();
        if (!readMouse)
        {
            if (events) Drain(out _, out _);
            return;
        }

        if (!events)
        {
            Report(engine, ads, screen, mouse, Raylib.IsMouseButtonDown(MouseButton.Left), pressed, queue: false);
            return;
        }
        while (ButtonEvents.TryTake(out var e)) Report(engine, ads, screen, e.At, e.Down, e.Down, queue: true);
        Report(engine, ads, screen, mouse, _down, pressed: false, queue: false);
    }

    /// <summary>The keys the window itself answers, as pressed since the last frame.</summary>
    internal readonly record struct WindowKeys(bool Escape, bool Mute, bool Fullscreen, bool Press = false);

    // The game's keys and the actions bound to them (Raylib's key codes are GLFW's, as the settings file gives them).
    private static readonly (KeyAction Action, Key Key)[] GameKeys =
    [
        (KeyAction.Back, Key.Escape), (KeyAction.Pause, Key.P), (KeyAction.Next, Key.Tab), (KeyAction.Press, Key.Enter),
        (KeyAction.PressAlt, Key.Space), (KeyAction.Up, Key.Up), (KeyAction.Down, Key.Down), (KeyAction.Left, Key.Left),
        (KeyAction.Right, Key.Right), (KeyAction.Fine, Key.Shift), (KeyAction.FineAlt, Key.Shift),
    ];
    private static readonly KeyAction[] WatchedKeys =
    [
        KeyAction.Back, KeyAction.Pause, KeyAction.Mute, KeyAction.Fullscreen, KeyAction.Next, KeyAction.Press, KeyAction.PressAlt,
        KeyAction.Up, KeyAction.Down, KeyAction.Left, KeyAction.Right, KeyAction.Fine, KeyAction.FineAlt,
    ];

    /// <summary>Hands every key press and release since the last frame to the game, in order (presses only while
    /// <paramref name="gameHears"/>; releases always, so no key stays held), and says which of the window's own keys went down.</summary>
    /// <param name="fromEvents">Take the events the key callback kept; without it, read Raylib's per-frame key state.</param>
    /// <param name="bindings">Which key is bound to each action (the settings file can rebind them).</param>
    internal static WindowKeys TakeKeys(PointerInput game, bool gameHears, bool fromEvents, PlayerSettings bindings)
    {
        bool escape = false, mute = false, fullscreen = false, press = false;
        if (fromEvents)
        {
            while (KeyEvents.TryTake(out var e)) One(e.Code, e.Down);
        }
        else
        {
            foreach (var action in WatchedKeys)
            {
                var code = (KeyboardKey)bindings.KeyOf(action);
                if (Raylib.IsKeyPressed(code)) One((int)code, true);
                if (Raylib.IsKeyReleased(code)) One((int)code, false);
            }
        }
        return new WindowKeys(escape, mute, fullscreen, press);

        void One(int code, bool down)
        {
            if (down)
            {
                escape |= code == bindings.KeyOf(KeyAction.Back);
                mute |= code == bindings.KeyOf(KeyAction.Mute);
                fullscreen |= code == bindings.KeyOf(KeyAction.Fullscreen);
                press |= code == bindings.KeyOf(KeyAction.Press) || code == bindings.KeyOf(KeyAction.PressAlt);
            }
            if (down && !gameHears) return;
            foreach (var (action, key) in GameKeys)
                if (bindings.KeyOf(action) == code) game.AddKeyEvent(key, down);
        }
    }

    /// <summary>Hands one button state or event to the game, unless the banner holds the button.</summary>
    private void Report(Engine engine, HouseAds? ads, Vector2 screen, Vector2 at, bool down, bool pressed, bool queue)
    {
        if (queue) _down = down;
        if (pressed && ads is { BannerVisible: true } && Contains(HouseAdView.BannerRect(screen), at)) _bannerHolds = true;
        if (_bannerHolds)
        {
            if (!down) _bannerHolds = false;
            // The banner's release ends its hold; the game saw no press, so it gets no release either.
            if (queue) return;
            down = false;
        }
        if (queue) engine.Input.AddButtonEvent(at, down);
        else engine.Input.SetPointer(at, down);
    }

    /// <summary>Takes the events of this frame for something other than the game, keeping the button state.</summary>
    private void Drain(out bool pressed, out bool released)
    {
        pressed = released = false;
        while (ButtonEvents.TryTake(out var e))
        {
            _down = e.Down;
            pressed |= e.Down;
            released |= !e.Down;
        }
    }

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;
}
