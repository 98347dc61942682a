using CarWorkshop.Platform;
using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using Raylib_cs;

namespace CarWorkshop.Desktop.Ads;

/// <summary>Draws the house adverts over the game in window pixels (the banner along the bottom edge, a shown advert as a card) and works the card's close button.</summary>
public sealed class HouseAdView : IDisposable
{
    private static readonly Color Dim = new(10, 12, 20, 180);
    private static readonly Color Ink = new(43, 45, 66, 255);
    private static readonly Color White = new(255, 255, 255, 255);
    // Quieter than the ink, and solid: a see-through grey on the paper read at 3.6:1.
    private static readonly Color Muted = new(88, 90, 108, 255);
    private static readonly Color TagShade = new(0, 0, 0, 110);
    // Deep enough for the white cross to read on it (4.5:1 and more).
    internal static readonly Color CloseRed = new(200, 38, 78, 255);
    private static readonly Color Divider = new(243, 217, 176, 255);
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static readonly string[] RewardIn = BuildRewardLines();

    private const string AdTag = "Ad";
    private const string AdvertTag = "Advert";
    private const string ComingSoon = "Coming soon";
    private const string Close = "\u00d7";
    private const string RewardEarned = "Reward earned: close to collect it";

    // The paper's height and the pictures' width over height, in their SVG pixels.
    private const float PaperWidth = 900f, PaperHeight = 660f, PictureAspect = 780f / 360f;

    /// <summary>The texts drawn besides the cards' own, for the check that the font holds every character.</summary>
    internal static IEnumerable<string> Texts => [AdTag, AdvertTag, ComingSoon, Close, RewardEarned, .. Digits, .. RewardIn];

    /// <summary>The folder of the game's folder holding the cards' baked pictures.</summary>
    public const string ArtFolder = "Ads/Atlas";

    private readonly FontSource _fonts;
    private readonly ArtPages _art;
    private bool _closePressed;
    private readonly WindowText[] _texts = new WindowText[MostCardTexts];

    /// <param name="art">The cards' pictures, baked into <see cref="ArtFolder"/>.</param>
    public HouseAdView(FontSource fonts, ArtPages art)
    {
        _fonts = fonts;
        _art = art;
    }

    public void Dispose() => _art.Dispose();

    /// <summary>Lets the cards' pages go while no card shows: held through a stage they are as large as the stage's own art.</summary>
    public void LetGo() => _art.Release();

    /// <summary>The banner's strip in a window of <paramref name="screen"/> pixels.</summary>
    public static Rectangle BannerRect(Vector2 screen)
    {
        // 9% of the window height, held between 44 and 90 pixels: a 720-pixel window gives 64.8,
        // while one of 400 pixels gets 44 instead of 36.
        float h = Math.Clamp(screen.Y * 0.09f, 44f, 90f);
        return new Rectangle(0f, screen.Y - h, screen.X, h);
    }

    /// <summary>The card's place in a window of <paramref name="screen"/> pixels: the paper's shape, as large as leaves a margin.</summary>
    public static Rectangle CardRect(Vector2 screen)
    {
        float h = screen.Y * 0.8f;
        float w = MathF.Min(h * PaperWidth / PaperHeight, screen.X * 0.92f);
        h = w * PaperHeight / PaperWidth;
        return new Rectangle((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h);
    }

    private static (Vector2 Centre, float Radius) CloseButton(Rectangle card)
    {
        float r = MathF.Max(14f, card.Height * 0.05f);
        // On the paper's top-right corner, half over its edge, clear of the picture's frame.
        return (new Vector2(card.X + card.Width * (882f / PaperWidth) - r * 0.35f, card.Y + r * 0.35f + card.Height * (8f / PaperHeight)), r);
    }

    /// <summary>Works the close button of a shown advert: a press and a release on it close it once it can close.</summary>
    public void Pointer(HouseAds ads, Vector2 mouse, bool pressed, bool released, Vector2 screen)
    {
        if (!ads.Covering)
        {
            // Forgets a half-finished click, so a press left over from one advert can't close the
            // next.
            _closePressed = false;
            return;
        }
        var (centre, radius) = CloseButton(CardRect(screen));
        // The clickable circle is 30% wider than the drawn one, which forgives a near miss and
        // still stays inside the card.
        bool over = Vector2.Distance(mouse, centre) <= radius * 1.3f;
        // Handled before the release, so a press and release arriving in the same call still count
        // as a click.
        if (pressed) _closePressed = over;
        if (released)
        {
            // Close refuses by itself while the advert is too young, so CanClose isn't tested
            // here. Only the moment of release matters: a press made too early still closes the
            // advert if it is let go on the button in time.
            if (_closePressed && over) ads.Close();
            _closePressed = false;
        }
    }

    /// <summary>The banner while it shows, along the window's bottom edge: drawn among the scene's pictures at its banner order.</summary>
    public void DrawBanner(HouseAds ads, Vector2 screen)
    {
        if (!ads.BannerVisible) return;
        UseScaleOf(screen);
        DrawBanner(ads.BannerCard, BannerRect(screen), screen);
    }

    /// <summary>A shown advert's card, over everything.</summary>
    public void DrawCover(HouseAds ads, Vector2 screen)
    {
        if (!ads.Covering) return;
        UseScaleOf(screen);
        DrawCard(ads, screen);
    }

    /// <summary>The pictures are drawn from the page set of the card's own scale, the largest they are drawn at (the banner's thumbnails sample its mipmaps).</summary>
    private void UseScaleOf(Vector2 screen) => _art.Resolve([], "", PixelsPerUnit(screen), newScene: false);

    /// <summary>The scale the cards' pictures are drawn from in a window of <paramref name="screen"/> pixels.</summary>
    public static float PixelsPerUnit(Vector2 screen) => CardRect(screen).Height / (PaperHeight / 100f);

    /// <summary>Lays out the banner's plain words (its line and the "Ad" tag; the title is drawn outlined) in a window of
    /// <paramref name="screen"/> pixels, as <see cref="DrawBanner(HouseAds, Vector2)"/> draws them.</summary>
    public static (WindowText Line, WindowText Tag) BannerTexts(HouseAdCard card, Vector2 screen)
    {
        var r = BannerRect(screen);
        float icon = r.Height * 0.74f;
        float x = r.X + r.Height * 0.2f + icon * PictureAspect + r.Height * 0.25f;
        float tag = r.Height * 0.28f;
        return (new WindowText(card.Line, MathF.Round(x), TextAlign.Left, MathF.Round(r.Y + r.Height * 0.54f), r.Height * 0.29f, Rgba(card.Accent)),
            new WindowText(AdTag, MathF.Round(r.X + r.Width - tag * 1.1f), TextAlign.Right, MathF.Round(r.Y + (r.Height - tag * 1.3f) * 0.5f + tag * 0.15f), tag, White));
    }

    private void DrawBanner(HouseAdCard card, Rectangle r, Vector2 screen)
    {
        // A deep shade of the game's colour, so its line in the accent colour (and the white tag) reads on it.
        var background = Shade(Rgba(card.Background), 0.55f);
        var accent = Rgba(card.Accent);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height + 1, Lighter(background), background);
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, 4, Ink);
        Raylib.DrawRectangle((int)r.X, (int)r.Y + 4, (int)r.Width, 2, accent);
        // The picture as a thumbnail in the game's outline.
        float icon = r.Height * 0.74f;
        var iconRect = new Rectangle(r.X + r.Height * 0.2f, r.Y + (r.Height - icon) * 0.5f + 2f, icon * PictureAspect, icon);
        Draw(card.Picture, iconRect);

        float x = iconRect.X + iconRect.Width + r.Height * 0.25f;
        Outlined(card.Title, new Vector2(x, r.Y + r.Height * 0.1f), r.Height * 0.36f, White, Ink);
        var (line, tag) = BannerTexts(card, screen);
        Words(line);
        var size = _fonts.Measure(tag.Text, tag.Height);
        Raylib.DrawRectangleRounded(new Rectangle(tag.X - size.X - tag.Height * 0.5f, r.Y + (r.Height - tag.Height * 1.3f) * 0.5f, size.X + tag.Height, tag.Height * 1.3f), 0.5f, 8, new Color(0, 0, 0, 90));
        Words(tag);
    }

    /// <summary>How many words <see cref="CardTexts"/> lays out at most.</summary>
    public const int MostCardTexts = 4;

    /// <summary>
    /// Lays out a shown card's plain words in a window of <paramref name="screen"/> pixels, as <see cref="DrawCover"/> draws them:
    /// the "Advert" tag, the card's line, "Coming soon" (or a rewarded advert's progress line) and the close button's countdown
    /// or cross. The title, drawn outlined, is not among them. Returns how many were written.
    /// </summary>
    public static int CardTexts(HouseAdCard card, HouseAdFormat format, double shownFor, Vector2 screen, Span<WindowText> into)
    {
        var r = CardRect(screen);
        // Card places in the paper's own pixels (900 by 660), so the picture and texts sit where the paper leaves room.
        float u = r.Height / PaperHeight;
        var picture = PictureRect(r, u);
        float centre = r.X + 448f * u;
        float tag = 26f * u;
        into[0] = new WindowText(AdvertTag, MathF.Round(picture.X + 22f * u + tag * 0.5f), TextAlign.Left, MathF.Round(picture.Y + 20f * u + tag * 0.2f), tag, White);
        into[1] = new WindowText(card.Line, centre, TextAlign.Center, MathF.Round(picture.Y + picture.Height + 100f * u), 34f * u, Ink);
        if (format == HouseAdFormat.Rewarded)
        {
            bool watched = shownFor >= HouseAds.RewardedSeconds;
            int left = (int)Math.Ceiling(HouseAds.RewardedSeconds - shownFor);
            into[2] = new WindowText(watched ? RewardEarned : RewardIn[Math.Clamp(left, 1, RewardIn.Length - 1)], centre, TextAlign.Center, MathF.Round(r.Y + 578f * u), 26f * u, Ink);
        }
        else into[2] = new WindowText(ComingSoon, centre, TextAlign.Center, MathF.Round(r.Y + 596f * u), 28f * u, Muted);
        var (middle, radius) = CloseButton(r);
        into[3] = shownFor >= HouseAds.CloseAfterSeconds
            ? new WindowText(Close, middle.X, TextAlign.Center, MathF.Round(middle.Y - radius * 0.72f), radius * 1.45f, White)
            : new WindowText(Digits[Math.Clamp((int)Math.Ceiling(HouseAds.CloseAfterSeconds - shownFor), 1, 9)], middle.X, TextAlign.Center, MathF.Round(middle.Y - radius * 0.5f), radius, Ink);
        return MostCardTexts;
    }

    private static Rectangle PictureRect(Rectangle r, float u) => new(r.X + 28f * u, r.Y + 30f * u, 840f * u, 840f * u / PictureAspect);

    private void DrawCard(HouseAds ads, Vector2 screen)
    {
        var card = ads.Card;
        var format = ads.Showing ?? HouseAdFormat.Interstitial;
        Raylib.DrawRectangle(0, 0, (int)screen.X + 1, (int)screen.Y + 1, Dim);

        var r = CardRect(screen);
        float u = r.Height / PaperHeight;
        Draw(HouseAdCard.Paper, r);
        var picture = PictureRect(r, u);
        Draw(card.Picture, picture);
        CardTexts(card, format, ads.ShownFor, screen, _texts);

        ref var tag = ref _texts[0];
        var tagSize = _fonts.Measure(tag.Text, tag.Height);
        Raylib.DrawRectangleRounded(new Rectangle(picture.X + 22f * u, picture.Y + 20f * u, tagSize.X + tag.Height, tag.Height * 1.4f), 0.5f, 8, TagShade);
        Words(tag);

        // The title in the game's own lettering: white in the dark outline, whatever the card's colour.
        OutlinedCentred(card.Title, r.X + 448f * u, picture.Y + picture.Height + 22f * u, 64f * u, White, Ink);
        Words(_texts[1]);

        // A rewarded advert shows its progress where the others say what the game is: nothing to press, so no button's look.
        if (format == HouseAdFormat.Rewarded) DrawReward(ads, r, u);
        else Raylib.DrawLineEx(new Vector2(r.X + 300f * u, r.Y + 582f * u), new Vector2(r.X + 596f * u, r.Y + 582f * u), MathF.Max(1f, 5f * u), Divider);
        Words(_texts[2]);
        DrawClose(ads, r);
        Words(_texts[3]);
    }

    private void DrawReward(HouseAds ads, Rectangle r, float u)
    {
        float fraction = (float)Math.Clamp(ads.ShownFor / HouseAds.RewardedSeconds, 0, 1);
        var track = new Rectangle(r.X + 250f * u, r.Y + 614f * u, 396f * u, 12f * u);
        Raylib.DrawRectangleRounded(track, 1f, 8, new Color(43, 45, 66, 50));
        if (fraction > 0f) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * fraction), track.Height), 1f, 8, Ink);
    }

    /// <summary>The close button's face; its countdown or cross is among the card's words.</summary>
    private static void DrawClose(HouseAds ads, Rectangle r)
    {
        var (centre, radius) = CloseButton(r);
        if (ads.CanClose)
        {
            Raylib.DrawCircleV(centre + new Vector2(0f, radius * 0.12f), radius * 1.08f, new Color(0, 0, 0, 70));
            Raylib.DrawCircleV(centre, radius, Ink);
            Raylib.DrawCircleV(centre, radius * 0.82f, CloseRed);
            return;
        }
        // Until it works, the button counts down the seconds left inside a filling ring.
        float fraction = (float)(ads.ShownFor / HouseAds.CloseAfterSeconds);
        Raylib.DrawCircleV(centre, radius, new Color(255, 248, 231, 230));
        Raylib.DrawRing(centre, radius * 0.78f, radius, -90f, -90f + 360f * fraction, 32, Ink);
    }

    private void Words(in WindowText text)
    {
        float left = text.Align switch
        {
            TextAlign.Center => text.X - _fonts.Measure(text.Text, text.Height).X * 0.5f,
            TextAlign.Right => text.X - _fonts.Measure(text.Text, text.Height).X,
            _ => text.X,
        };
        _fonts.Draw(text.Text, Round(new Vector2(left, text.Top)), text.Height, text.Ink);
    }

    /// <summary>Draws a baked picture into <paramref name="into"/>.</summary>
    private void Draw(string picture, Rectangle into)
    {
        if (_art.Get(picture) is not { } p) return;
        var dest = into;
        var origin = Vector2.Zero;
        p.Visible.Cut(ref dest, ref origin, false, false);
        Raylib.DrawTexturePro(p.Texture, p.Source, dest, origin, 0f, White);
    }

    private void Outlined(string text, Vector2 at, float height, Color color, Color outline)
    {
        var look = new TextLook(text, _fonts.For(height), height, _fonts.Spacing(height), _fonts.Measure(text, height), MathF.Max(1.5f, height * 0.07f), color, outline);
        OutlinedTexts.DrawPasses(look, Round(at));
    }

    private void OutlinedCentred(string text, float centreX, float top, float height, Color color, Color outline)
    {
        var size = _fonts.Measure(text, height);
        Outlined(text, new Vector2(centreX - size.X * 0.5f, top), height, color, outline);
    }

    private static Color Lighter(Color c) => new((byte)(c.R + (255 - c.R) / 8), (byte)(c.G + (255 - c.G) / 8), (byte)(c.B + (255 - c.B) / 8), c.A);

    private static Color Shade(Color c, float by) => new((byte)(c.R * by), (byte)(c.G * by), (byte)(c.B * by), c.A);

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// Unpacks red, green, blue and alpha from the highest byte down: 0x2a9d8fff becomes 42, 157,
    /// 143, 255.
    /// </summary>
    private static Color Rgba(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    private static string[] BuildRewardLines()
    {
        // One more entry than the advert has seconds, so the index equals the seconds left: 5
        // seconds give entries 0 to 5.
        var lines = new string[(int)HouseAds.RewardedSeconds + 1];
        for (int i = 0; i < lines.Length; i++) lines[i] = $"Reward in {i} s";
        return lines;
    }
}
