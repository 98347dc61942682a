using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Desktop;
using SkiaSharp;
using Svg.Skia;
using Xunit.Abstractions;

namespace CarWorkshop.Tests.Game;

/// <summary>
/// The words drawn inside the art (the cash machine's screen, its keys and amounts, the receipt, the sign) are held to the bar
/// of the texts the engine draws: at least 18 px tall at 1280x720 (the font's size, as a text's size is) and 4.5:1 against
/// what lies behind their letters. The art generators tag each word's outline with its words and font size (`data-words`,
/// `data-size`, SVG px); the scenes that show the picture give its pixels on screen. A key is measured at its pressable look:
/// dimmed once pressed, it takes no more presses (WCAG leaves inactive controls out).
/// </summary>
[Collection("game state")]
public sealed class ArtWordsTests(ITestOutputHelper output)
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    // Drawn at twice their own size, so a letter's inside is found clear of its antialiased edge.
    private const float Detail = 2f;

    /// <summary>Words that need not be read, and why (WCAG leaves incidental text out).</summary>
    private static readonly Dictionary<(string Picture, string Words), string> Exempt = new()
    {
        // A number plate on the car: incidental to the picture, the player reads nothing from it.
        [("j.svg", "CW 27")] = "the front bumper's number plate: incidental, it tells the player nothing",
        [("rear.svg", "CW 27")] = "the rear bumper's number plate: incidental, it tells the player nothing",
    };

    /// <summary>A picture drawn by a scene: where, how large (world units), at which order, its screen pixels per SVG pixel, and
    /// whether it shows from the start (so lies behind what is drawn over it later).</summary>
    private sealed record Use(string Scene, string Image, SKRect World, int Order, float PixelsPerSvgPixel, bool Shown);

    [Fact]
    public void Every_word_in_the_art_is_tall_enough_and_stands_out_from_what_lies_behind_it()
    {
        var uses = SceneUses();
        var rows = new List<string>();
        var faults = new List<string>();
        int words = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(GameAssembly.ContentRoot, "Art"), "*.svg").Order(StringComparer.Ordinal))
        {
            var picture = Path.GetFileName(file);
            var doc = XDocument.Load(file);
            var tagged = doc.Descendants().Where(e => e.Attribute("data-words") is not null).ToList();
            if (tagged.Count == 0) continue;
            var shown = uses.Where(u => u.Image == "Art/" + picture).GroupBy(u => u.PixelsPerSvgPixel).Select(g => g.First()).ToList();
            if (shown.Count == 0) faults.Add($"{picture}: no scene shows it, so its words' size on screen is not known");
            foreach (var use in shown)
            {
                using var backdrops = Backdrops(use, uses);
                for (int i = 0; i < tagged.Count; i++)
                {
                    var word = tagged[i];
                    string text = word.Attribute("data-words")!.Value;
                    float px = float.Parse(word.Attribute("data-size")!.Value, CultureInfo.InvariantCulture) * use.PixelsPerSvgPixel;
                    var (ratio, against) = Contrast(doc, i, use, backdrops.Bitmap);
                    words++;
                    Exempt.TryGetValue((picture, text), out var why);
                    rows.Add($"{use.Scene,-7} {picture,-17} {text,-20} {px,5:0.0} px {ratio,6:0.00}:1 {against}{(why is null ? "" : $"  (exempt: {why})")}");
                    if (why is not null) continue;
                    if (px < ReadableTextTests.SmallestPixels) faults.Add($"{picture}: \"{text}\" is {px:0.0} px tall in {use.Scene}");
                    if (ratio < ReadableTextTests.LeastContrast) faults.Add($"{picture}: \"{text}\" has {ratio:0.00}:1 {against} in {use.Scene}");
                }
            }
        }
        output.WriteLine(string.Join("\n", rows));
        // The cash machine alone tags more than thirty: a generator that stopped tagging would leave nothing to check.
        Assert.True(words > 30, $"only {words} words found in the art");
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n\n" + string.Join("\n", rows));
    }

    /// <summary>Every sprite of every scene (active or not: keys and screen words show later), with its place and scale.</summary>
    private static List<Use> SceneUses()
    {
        var scenes = GameAssembly.LoadScenes();
        var uses = new List<Use>();
        foreach (var name in scenes.Names)
        {
            if (name.StartsWith("bench", StringComparison.Ordinal)) continue;
            GameAssembly.ResetProcessState();
            var engine = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
            engine.LoadSceneNow(name);
            float ppu = engine.Camera.ViewportFor(Screen).PixelsPerUnit;
            foreach (var o in engine.Scene.AllObjects)
            {
                if (o.Sprite is not { } s || o.Destroyed || s.Image.Length == 0) continue;
                var scale = o.WorldScale;
                float w = s.DrawSize.X * MathF.Abs(scale.X), h = s.DrawSize.Y * MathF.Abs(scale.Y);
                float left = o.Position.X - s.Pivot.X * w, bottom = o.Position.Y - s.Pivot.Y * h;
                uses.Add(new Use(name, s.Image, new SKRect(left, bottom + h, left + w, bottom), s.Order, h * ppu / (s.NaturalSize.Y * 100f),
                    s.Color.A > 0f && o.ActiveInHierarchy && o.WorldAngle == 0f));
            }
        }
        return uses;
    }

    private static SKPicture Load(SKSvg svg, XDocument doc)
    {
        using var stream = new MemoryStream();
        doc.Save(stream);
        stream.Position = 0;
        return svg.Load(stream) ?? throw new InvalidDataException("Svg.Skia could not read a picture");
    }

    private sealed class Drawn(SKBitmap bitmap) : IDisposable
    {
        public SKBitmap Bitmap { get; } = bitmap;
        public void Dispose() => Bitmap.Dispose();
    }

    /// <summary>What a picture's words are drawn over on screen: the scene's shown pictures beneath it (a screen's words have no
    /// ground of their own), in the picture's own SVG pixels times <see cref="Detail"/>.</summary>
    private static Drawn Backdrops(Use use, List<Use> uses)
    {
        var size = Size(Path.Combine(GameAssembly.ContentRoot, use.Image));
        int width = (int)MathF.Ceiling(size.Width * Detail), height = (int)MathF.Ceiling(size.Height * Detail);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        float sx = width / use.World.Width, sy = height / (use.World.Top - use.World.Bottom);
        foreach (var under in uses.Where(u => u.Scene == use.Scene && u.Shown && u.Order < use.Order).OrderBy(u => u.Order))
        {
            var w = under.World;
            if (w.Right <= use.World.Left || w.Left >= use.World.Right || w.Bottom >= use.World.Top || w.Top <= use.World.Bottom) continue;
            using var svg = new SKSvg();
            var picture = svg.Load(Path.Combine(GameAssembly.ContentRoot, under.Image))!;
            var cull = picture.CullRect;
            canvas.Save();
            canvas.Translate((w.Left - use.World.Left) * sx, (use.World.Top - w.Top) * sy);
            canvas.Scale(w.Width * sx / cull.Width, (w.Top - w.Bottom) * sy / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
        return new Drawn(bitmap);
    }

    private static SKRect Size(string path)
    {
        using var svg = new SKSvg();
        return (svg.Load(path) ?? throw new InvalidDataException($"Svg.Skia could not read {path}")).CullRect;
    }

    private static SKBitmap Render(XDocument doc, SKBitmap under)
    {
        using var svg = new SKSvg();
        var picture = Load(svg, doc);
        var cull = picture.CullRect;
        var bitmap = under.Copy();
        using var canvas = new SKCanvas(bitmap);
        canvas.Scale(bitmap.Width / cull.Width, bitmap.Height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        return bitmap;
    }

    /// <summary>The <paramref name="index"/>th tagged word's contrast: an outlined word's fill against its outline (as an
    /// outlined text is held), a plain one's against the least contrasting pixel behind the inside of its letters.</summary>
    private static (double Ratio, string Against) Contrast(XDocument doc, int index, Use use, SKBitmap backdrop)
    {
        var word = doc.Descendants().Where(e => e.Attribute("data-words") is not null).ElementAt(index);
        var fill = Colour(word, "fill");
        var ancestors = word.Ancestors().ToList();
        Assert.True(word.Attributes("transform").Concat(ancestors.Attributes("transform")).All(t => t.Value.StartsWith("translate(", StringComparison.Ordinal)),
            $"{use.Image}: \"{word.Attribute("data-words")!.Value}\" is scaled by a transform, so its data-size is not its size");
        if (word.Attribute("stroke") is not null && word.Attribute("paint-order")?.Value == "stroke")
            return (ReadableTextTests.Contrast(Luminance(fill), Luminance(Colour(word, "stroke"))), "against its outline");

        // The word alone (black on nothing) for where its letters are; the picture without it, over what lies beneath, for what they cover.
        var alone = new XDocument(doc);
        var mark = alone.Descendants().Where(e => e.Attribute("data-words") is not null).ElementAt(index);
        var keep = new HashSet<XElement>(mark.Ancestors().Append(mark));
        foreach (var e in alone.Descendants().Where(e => !keep.Contains(e) && e.Name.LocalName != "defs" && !e.Ancestors().Any(a => a.Name.LocalName == "defs") && !e.Ancestors().Any(a => a == mark)).ToList())
            if (e.Parent is not null && keep.Contains(e.Parent)) e.Remove();
        mark.SetAttributeValue("fill", "#000000");
        var without = new XDocument(doc);
        without.Descendants().Where(e => e.Attribute("data-words") is not null).ElementAt(index).Remove();

        using var empty = new SKBitmap(backdrop.Info);
        empty.Erase(SKColors.Transparent);
        using var letters = Render(alone, empty);
        using var behind = Render(without, backdrop);
        double worst = double.MaxValue, ink = Luminance(fill);
        var l = letters.GetPixelSpan();
        for (int y = 0; y < letters.Height; y++)
        for (int x = 0; x < letters.Width; x++)
        {
            if (l[(y * letters.Width + x) * 4 + 3] < 250) continue;
            var p = behind.GetPixel(x, y);
            // Nothing behind at all is the scene's clear colour, never this far down: a word on nothing is a fault.
            double ground = p.Alpha < 128 ? -1 : ReadableTextTests.Luminance(p.Red / 255.0, p.Green / 255.0, p.Blue / 255.0);
            double ratio = ground < 0 ? 1 : ReadableTextTests.Contrast(ink, ground);
            worst = Math.Min(worst, ratio);
        }
        return worst == double.MaxValue ? (1, "(no letters found)") : (worst, "against the art behind it");
    }

    private static Rgba Colour(XElement e, string attribute)
    {
        var value = e.Attribute(attribute)?.Value ?? throw new InvalidDataException($"no {attribute}");
        Assert.Matches("^#[0-9a-fA-F]{6}$", value);
        int rgb = int.Parse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba((rgb >> 16) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
    }

    private static double Luminance(Rgba c) => ReadableTextTests.Luminance(c.R, c.G, c.B);
}
