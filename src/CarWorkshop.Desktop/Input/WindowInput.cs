using System.Numerics;
using CarWorkshop.Desktop.Ads;
using CarWorkshop.Desktop.Audio;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Input;

/// <summary>
/// The window's keys and mouse, read once per frame before the engine steps. The left button is the one
/// finger; Escape is the back key; M mutes; F11 toggles fullscreen, and Escape leaves it. While an advert covers the game the
/// mouse and Escape work the advert and the game hears nothing; a press that starts on the banner is the banner's.
/// </summary>
public sealed class WindowInput
{
    private bool _bannerHolds;

    /// <summary>Window size in pixels, as the engine's screen conversions need it.</summary>
    public static Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <param name="readMouse">False while the built-in player holds the pointer.</param>
    public void Poll(Engine engine, HouseAds? ads, HouseAdView? adView, SoundBoard sound, bool readMouse)
    {
        var screen = ScreenSize;
        engine.Input.ScreenSize = screen;

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.M)) sound.ToggleMute();
        bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        var mouse = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);

        if (ads is { Covering: true })
        {
            if (escape) ads.Close();
            adView?.Pointer(ads, mouse, pressed, released, screen);
            // The game keeps the pointer it last had and gets no back key until the advert has gone.
            return;
        }

        if (escape && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            // The stages give the back key no meaning, so in fullscreen it must at least lead back to the desktop.
            Raylib.ToggleBorderlessWindowed();
            escape = false;
        }
        if (escape) engine.Input.PressEscape();
        if (!readMouse) return;

        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed && ads is { BannerVisible: true } && Contains(HouseAdView.BannerRect(screen), mouse)) _bannerHolds = true;
        if (_bannerHolds)
        {
            if (!down) _bannerHolds = false;
            down = false;
        }
        engine.Input.SetPointer(mouse, down);
    }

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;
}
