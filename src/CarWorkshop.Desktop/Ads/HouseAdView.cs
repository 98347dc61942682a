using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using Raylib_cs;

namespace CarWorkshop.Desktop.Ads;

/// <summary>Draws the house adverts over the game in window pixels (the banner along the bottom edge, a shown advert as a card) and works the card's close button.</summary>
public sealed class HouseAdView
{
    private static readonly Color Dim = new(10, 12, 20, 180);
    private static readonly Color Ink = new(43, 45, 66, 255);
    private static readonly Color Paper = new(255, 248, 231, 255);
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Faded = new(255, 255, 255, 120);
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static readonly string[] RewardIn = BuildRewardLines();

    private const string AdTag = "Ad";
    private const string AdvertTag = "Advert";
    private const string ComingSoon = "Coming soon";
    private const string Close = "\u00d7";
    private const string RewardEarned = "Reward earned: close to collect it";

    private readonly FontSource _fonts;
    private bool _closePressed;

    public HouseAdView(FontSource fonts) => _fonts = fonts;

    /// <summary>The banner's strip in a window of <paramref name="screen"/> pixels.</summary>
    public static Rectangle BannerRect(Vector2 screen)
    {
        float h = Math.Clamp(screen.Y * 0.09f, 44f, 90f);
        return new Rectangle(0f, screen.Y - h, screen.X, h);
    }

    public static Rectangle CardRect(Vector2 screen)
    {
        float h = screen.Y * 0.74f;
        float w = MathF.Min(h * 1.35f, screen.X * 0.9f);
        h = MathF.Min(h, w / 1.1f);
        return new Rectangle((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h);
    }

    private static (Vector2 Centre, float Radius) CloseButton(Rectangle card)
    {
        float r = MathF.Max(14f, card.Height * 0.05f);
        return (new Vector2(card.X + card.Width - r * 1.6f, card.Y + r * 1.6f), r);
    }

    /// <summary>Works the close button of a shown advert: a press and a release on it close it once it can close.</summary>
    public void Pointer(HouseAds ads, Vector2 mouse, bool pressed, bool released, Vector2 screen)
    {
        if (!ads.Covering)
        {
            _closePressed = false;
            return;
        }
        var (centre, radius) = CloseButton(CardRect(screen));
        bool over = Vector2.Distance(mouse, centre) <= radius * 1.3f;
        if (pressed) _closePressed = over;
        if (released)
        {
            if (_closePressed && over) ads.Close();
            _closePressed = false;
        }
    }

    /// <summary>The banner while it shows, along the window's bottom edge: drawn among the scene's pictures at its banner order.</summary>
    public void DrawBanner(HouseAds ads, Vector2 screen)
    {
        if (ads.BannerVisible) DrawBanner(ads.BannerCard, BannerRect(screen));
    }

    /// <summary>A shown advert's card, over everything.</summary>
    public void DrawCover(HouseAds ads, Vector2 screen)
    {
        if (ads.Covering) DrawCard(ads, screen);
    }

    private void DrawBanner(HouseAdCard card, Rectangle r)
    {
        var background = Rgba(card.Background);
        var accent = Rgba(card.Accent);
        Raylib.DrawRectangleRec(r, background);
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, 3, accent);
        float icon = r.Height * 0.8f;
        var iconRect = new Rectangle(r.X + r.Height * 0.15f, r.Y + (r.Height - icon) * 0.5f, icon * 1.3f, icon);
        Raylib.DrawRectangleRounded(iconRect, 0.3f, 8, Paper);
        Raylib.DrawRectangleRounded(Inset(iconRect, 2f), 0.3f, 8, background);
        DrawArt(card, Inset(iconRect, icon * 0.08f), background, accent);

        float x = iconRect.X + iconRect.Width + r.Height * 0.25f;
        float title = r.Height * 0.36f;
        _fonts.Draw(card.Title, new Vector2(MathF.Round(x), MathF.Round(r.Y + r.Height * 0.12f)), title, White);
        _fonts.Draw(card.Line, new Vector2(MathF.Round(x), MathF.Round(r.Y + r.Height * 0.56f)), r.Height * 0.26f, accent);

        float tag = r.Height * 0.28f;
        var size = _fonts.Measure(AdTag, tag);
        var tagRect = new Rectangle(r.X + r.Width - size.X - tag * 1.6f, r.Y + (r.Height - tag * 1.3f) * 0.5f, size.X + tag, tag * 1.3f);
        Raylib.DrawRectangleRounded(tagRect, 0.5f, 8, accent);
        _fonts.Draw(AdTag, new Vector2(MathF.Round(tagRect.X + tag * 0.5f), MathF.Round(tagRect.Y + tag * 0.15f)), tag, Ink);
    }

    private void DrawCard(HouseAds ads, Vector2 screen)
    {
        var card = ads.Card;
        var background = Rgba(card.Background);
        var accent = Rgba(card.Accent);
        Raylib.DrawRectangle(0, 0, (int)screen.X + 1, (int)screen.Y + 1, Dim);

        var r = CardRect(screen);
        float unit = r.Height;
        Raylib.DrawRectangleRounded(new Rectangle(r.X + unit * 0.012f, r.Y + unit * 0.02f, r.Width, r.Height), 0.08f, 12, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(r, 0.08f, 12, Paper);
        var picture = new Rectangle(r.X + unit * 0.04f, r.Y + unit * 0.04f, r.Width - unit * 0.08f, unit * 0.55f);
        Raylib.DrawRectangleRounded(picture, 0.1f, 12, background);
        DrawArt(card, Inset(picture, unit * 0.05f), background, accent);

        float tag = unit * 0.04f;
        var tagSize = _fonts.Measure(AdvertTag, tag);
        var tagRect = new Rectangle(picture.X + tag * 0.6f, picture.Y + tag * 0.6f, tagSize.X + tag, tag * 1.4f);
        Raylib.DrawRectangleRounded(tagRect, 0.5f, 8, new Color(0, 0, 0, 110));
        _fonts.Draw(AdvertTag, Round(new Vector2(tagRect.X + tag * 0.5f, tagRect.Y + tag * 0.2f)), tag, White);

        float title = unit * 0.1f;
        Centered(card.Title, r.X + r.Width * 0.5f, picture.Y + picture.Height + unit * 0.04f, title, Ink);
        Centered(card.Line, r.X + r.Width * 0.5f, picture.Y + picture.Height + unit * 0.16f, unit * 0.055f, Ink);

        // A rewarded advert shows its progress where the others show their pill.
        if (ads.Showing == HouseAdFormat.Rewarded) DrawReward(ads, r, unit);
        else
        {
            float pill = unit * 0.05f;
            var pillSize = _fonts.Measure(ComingSoon, pill);
            var pillRect = new Rectangle(r.X + (r.Width - pillSize.X - pill * 2f) * 0.5f, r.Y + r.Height - unit * 0.14f, pillSize.X + pill * 2f, pill * 1.8f);
            Raylib.DrawRectangleRounded(pillRect, 0.5f, 12, background);
            _fonts.Draw(ComingSoon, Round(new Vector2(pillRect.X + pill, pillRect.Y + pill * 0.4f)), pill, White);
        }
        DrawClose(ads, r);
    }

    private void DrawReward(HouseAds ads, Rectangle r, float unit)
    {
        float fraction = (float)Math.Clamp(ads.ShownFor / HouseAds.RewardedSeconds, 0, 1);
        var track = new Rectangle(r.X + unit * 0.12f, r.Y + r.Height - unit * 0.06f, r.Width - unit * 0.24f, unit * 0.018f);
        Raylib.DrawRectangleRounded(track, 1f, 8, new Color(43, 45, 66, 50));
        if (fraction > 0f) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * fraction), track.Height), 1f, 8, Ink);
        int left = (int)Math.Ceiling(HouseAds.RewardedSeconds - ads.ShownFor);
        string line = ads.Watched ? RewardEarned : RewardIn[Math.Clamp(left, 1, RewardIn.Length - 1)];
        Centered(line, r.X + r.Width * 0.5f, track.Y - unit * 0.07f, unit * 0.045f, Ink);
    }

    private void DrawClose(HouseAds ads, Rectangle r)
    {
        var (centre, radius) = CloseButton(r);
        if (ads.CanClose)
        {
            Raylib.DrawCircleV(centre, radius, Ink);
            Centered(Close, centre.X, centre.Y - radius * 0.72f, radius * 1.45f, White);
            return;
        }
        // Until it works, the button counts down the seconds left inside a filling ring.
        float fraction = (float)(ads.ShownFor / HouseAds.CloseAfterSeconds);
        Raylib.DrawCircleV(centre, radius, new Color(43, 45, 66, 70));
        Raylib.DrawRing(centre, radius * 0.78f, radius, -90f, -90f + 360f * fraction, 32, Ink);
        int left = Math.Clamp((int)Math.Ceiling(HouseAds.CloseAfterSeconds - ads.ShownFor), 1, 9);
        Centered(Digits[left], centre.X, centre.Y - radius * 0.5f, radius, Ink);
    }

    private static void DrawArt(HouseAdCard card, Rectangle a, Color background, Color accent)
    {
        float u = MathF.Min(a.Width / 1.6f, a.Height);
        var c = new Vector2(a.X + a.Width * 0.5f, a.Y + a.Height * 0.5f);
        switch (card.Art)
        {
            case HouseAdArt.Bike:
            {
                var back = c + new Vector2(-0.45f * u, 0.15f * u);
                var front = c + new Vector2(0.45f * u, 0.15f * u);
                float wheel = 0.3f * u, t = MathF.Max(2f, 0.05f * u);
                Raylib.DrawRing(back, wheel - t, wheel, 0f, 360f, 36, Ink);
                Raylib.DrawRing(front, wheel - t, wheel, 0f, 360f, 36, Ink);
                var pedal = c + new Vector2(-0.05f * u, 0.15f * u);
                var seat = c + new Vector2(-0.15f * u, -0.25f * u);
                var bar = c + new Vector2(0.3f * u, -0.3f * u);
                Raylib.DrawLineEx(back, pedal, t, accent);
                Raylib.DrawLineEx(pedal, seat, t, accent);
                Raylib.DrawLineEx(seat, back, t, accent);
                Raylib.DrawLineEx(seat, bar + new Vector2(-0.05f * u, 0.08f * u), t, accent);
                Raylib.DrawLineEx(pedal, bar + new Vector2(-0.05f * u, 0.08f * u), t, accent);
                Raylib.DrawLineEx(bar, front, t, accent);
                Raylib.DrawRectangleRounded(new Rectangle(seat.X - 0.1f * u, seat.Y - 0.05f * u, 0.2f * u, 0.06f * u), 0.5f, 6, Ink);
                Raylib.DrawLineEx(bar, bar + new Vector2(0.12f * u, -0.02f * u), t, Ink);
                Raylib.DrawCircleV(pedal, t, Ink);
                break;
            }
            case HouseAdArt.Truck:
            {
                var body = new Rectangle(c.X - 0.7f * u, c.Y - 0.3f * u, 0.95f * u, 0.5f * u);
                var cab = new Rectangle(c.X + 0.28f * u, c.Y - 0.15f * u, 0.42f * u, 0.35f * u);
                Raylib.DrawRectangleRounded(body, 0.2f, 8, accent);
                Raylib.DrawRectangleRounded(cab, 0.3f, 8, Paper);
                Raylib.DrawRectangleRounded(new Rectangle(cab.X + 0.08f * u, cab.Y + 0.05f * u, 0.22f * u, 0.12f * u), 0.3f, 6, background);
                foreach (float x in WheelsX) Raylib.DrawCircleV(new Vector2(c.X + x * u, c.Y + 0.22f * u), 0.12f * u, Ink);
                for (int i = 0; i < BubbleAt.Length; i++)
                    Raylib.DrawCircleLinesV(c + BubbleAt[i] * u, (0.05f + 0.025f * (i % 3)) * u, White);
                break;
            }
            case HouseAdArt.Paint:
            {
                var body = new Rectangle(c.X - 0.6f * u, c.Y - 0.05f * u, 1.2f * u, 0.3f * u);
                var roof = new Rectangle(c.X - 0.32f * u, c.Y - 0.3f * u, 0.62f * u, 0.32f * u);
                Raylib.DrawRectangleRounded(roof, 0.5f, 8, accent);
                Raylib.DrawRectangleRounded(body, 0.5f, 8, accent);
                Raylib.DrawCircleV(new Vector2(c.X - 0.35f * u, c.Y + 0.26f * u), 0.12f * u, Ink);
                Raylib.DrawCircleV(new Vector2(c.X + 0.35f * u, c.Y + 0.26f * u), 0.12f * u, Ink);
                for (int i = 0; i < SplashAt.Length; i++)
                    Raylib.DrawCircleV(c + SplashAt[i] * u, (0.03f + 0.02f * (i % 3)) * u, SplashColors[i % SplashColors.Length]);
                break;
            }
            case HouseAdArt.Boat:
            {
                var mast = c + new Vector2(0f, -0.45f * u);
                Raylib.DrawTriangle(mast, c + new Vector2(-0.02f * u, 0.05f * u), c + new Vector2(0.45f * u, 0.05f * u), Paper);
                Raylib.DrawTriangle(mast + new Vector2(-0.04f * u, 0.1f * u), c + new Vector2(-0.38f * u, 0.05f * u), c + new Vector2(-0.04f * u, 0.05f * u), accent);
                var hullTop = c.Y + 0.1f * u;
                Raylib.DrawTriangle(new Vector2(c.X - 0.6f * u, hullTop), new Vector2(c.X - 0.42f * u, hullTop + 0.22f * u), new Vector2(c.X + 0.42f * u, hullTop + 0.22f * u), accent);
                Raylib.DrawTriangle(new Vector2(c.X - 0.6f * u, hullTop), new Vector2(c.X + 0.42f * u, hullTop + 0.22f * u), new Vector2(c.X + 0.6f * u, hullTop), accent);
                for (int i = -3; i <= 3; i++)
                    Raylib.DrawCircleV(new Vector2(c.X + i * 0.2f * u, hullTop + 0.3f * u), 0.1f * u, Faded);
                break;
            }
        }
    }

    private static readonly float[] WheelsX = [-0.5f, -0.1f, 0.5f];
    private static readonly Vector2[] BubbleAt = [new(-0.5f, -0.42f), new(-0.2f, -0.5f), new(0.1f, -0.4f), new(0.45f, -0.48f), new(-0.78f, -0.2f), new(0.72f, -0.3f)];
    private static readonly Vector2[] SplashAt = [new(-0.7f, -0.4f), new(-0.45f, -0.55f), new(0.5f, -0.5f), new(0.72f, -0.3f), new(0.05f, -0.6f), new(-0.8f, 0.05f), new(0.8f, 0.1f)];
    private static readonly Color[] SplashColors = [new(255, 209, 102, 255), new(6, 214, 160, 255), new(17, 138, 178, 255), new(255, 255, 255, 255)];

    private void Centered(string text, float centreX, float top, float height, Color color)
    {
        var size = _fonts.Measure(text, height);
        _fonts.Draw(text, Round(new Vector2(centreX - size.X * 0.5f, top)), height, color);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - by * 2f, r.Height - by * 2f);

    private static Color Rgba(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    private static string[] BuildRewardLines()
    {
        var lines = new string[(int)HouseAds.RewardedSeconds + 1];
        for (int i = 0; i < lines.Length; i++) lines[i] = $"Reward in {i} s";
        return lines;
    }
}
