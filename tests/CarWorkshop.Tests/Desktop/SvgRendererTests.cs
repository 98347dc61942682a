using System.Numerics;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using SkiaSharp;
using Svg.Skia;

namespace CarWorkshop.Tests.Desktop;

/// <summary>
/// The game's own SVG renderer draws every art file as the Svg.Skia library did, which serves here (and only here) as the
/// reference; what the renderer does not support is an error naming the file and the feature, never a picture without it.
/// </summary>
public sealed class SvgRendererTests
{
    /// <summary>
    /// Largest difference allowed in any channel of any pixel, in 1/255 steps, compared premultiplied (as the pixel is seen
    /// once blended; the straight colour of a nearly transparent pixel is noise). Both renderers end in the same Skia
    /// rasteriser with the same calls, but reach it through different float maths (transform products, arc and gradient
    /// set-up, opacity rounded to a byte), which can move a colour by a rounding step or two, never more; a wrong shape,
    /// colour, order, opacity or layer bound moves an edge or an area by far more.
    /// </summary>
    private const int Tolerance = 2;

    // Below and above the 100 SVG pixels per unit the art is drawn at, neither a whole ratio, so edges fall between pixels.
    private static readonly float[] Scales = [43f, 131f];

    public static TheoryData<string> ArtFiles()
    {
        var files = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameAssembly.ContentRoot, "Art"), "*.svg").Order(StringComparer.Ordinal))
        {
            files.Add(Path.GetFileName(file));
        }
        return files;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Every_art_file_draws_as_the_reference_does(string file)
    {
        var path = Path.Combine(GameAssembly.ContentRoot, "Art", file);
        foreach (float scale in Scales) AssertSameAsReference(path, scale);
    }

    /// <summary>Features next to those the art uses, so the next picture drawn with them renders right too.</summary>
    [Theory]
    [InlineData("""<path d="M10 10 h30 v20 h-30 z m40 0 l20 0 l0 20 z" fill="#1e90ff"/>""")]
    [InlineData("""<path d="M10 50 C 20 10, 40 10, 50 50 S 80 90, 90 50" fill="none" stroke="#c00" stroke-width="4"/>""")]
    [InlineData("""<path d="M10 80 Q 30 40 50 80 T 90 80 t 10 0" fill="none" stroke="#0a0" stroke-width="3" stroke-linecap="square"/>""")]
    [InlineData("""<path d="M20,20a30,20 15 1,1 40,30 a10 10 0 0 0 20 0" fill="#fc0" stroke="#333" stroke-width="2"/>""")]
    [InlineData("""<polyline points="10,90 30,20 50,90 70,20" fill="none" stroke="#05f" stroke-width="6" stroke-linejoin="bevel"/>""")]
    [InlineData("""<polyline points="20,90 50,10 56,90" fill="none" stroke="#444" stroke-width="6"/><path d="M70 90 L80 10 L84 90" fill="none" stroke="#444" stroke-width="4" stroke-miterlimit="9"/>""")]
    [InlineData("""<line x1="5" y1="5" x2="95" y2="95" stroke="#800" stroke-width="5" stroke-dasharray="10 5 3" stroke-dashoffset="4"/>""")]
    [InlineData("""<defs><linearGradient id="a" x1="0%" y1="0%" x2="100%" y2="100%" spreadMethod="reflect" gradientTransform="scale(0.5)"><stop offset="10%" stop-color="#f00"/><stop offset="90%" stop-color="#00f" stop-opacity="0.5"/></linearGradient></defs><rect x="5" y="5" width="90" height="60" rx="12" fill="url(#a)" fill-opacity="0.8"/>""")]
    [InlineData("""<defs><radialGradient id="b" cx="40" cy="40" r="50" fx="30" fy="25" gradientUnits="userSpaceOnUse"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#036"/></radialGradient></defs><ellipse cx="50" cy="50" rx="45" ry="30" fill="url(#b)" stroke="url(#b)" stroke-width="4"/>""")]
    [InlineData("""<g transform="matrix(0.9 0.2 -0.2 0.9 10 0) skewX(10)" opacity="0.6" fill="#393"><circle cx="40" cy="40" r="30" stroke="#fff" stroke-width="8"/><rect x="50" y="50" width="40" height="40" transform="rotate(20)"/></g>""")]
    [InlineData("""<!-- entities and comments --><rect x="10" y="10" width="80" height="80" fill="&#35;3a7bd5" stroke="&#x23;000" stroke-width='2'/>""")]
    [InlineData("""<path d="M10 10 h80 v80 h-80 z M30 30 v40 h40 v-40 z" fill="#f0f" fill-rule="evenodd" stroke="#000" stroke-opacity="0.5" stroke-width="3" stroke-miterlimit="1"/>""")]
    public void Neighbouring_features_draw_as_the_reference_does(string shapes)
    {
        var path = WriteSvg($"""<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="0 0 100 100">{shapes}</svg>""");
        foreach (float scale in Scales) AssertSameAsReference(path, scale);
    }

    [Theory]
    [InlineData("""<text x="1" y="9">Hi</text>""", "element <text> is not supported")]
    [InlineData("""<rect width="5" height="5" style="fill:red"/>""", "attribute 'style' is not supported on <rect>")]
    [InlineData("""<rect width="5" height="5" fill="red"/>""", "fill=\"red\" is not a supported colour")]
    [InlineData("""<rect width="5" height="5" fill="url(#nowhere)"/>""", "no gradient with id 'nowhere'")]
    [InlineData("""<rect width="5" height="5" filter="url(#f)"/>""", "attribute 'filter' is not supported on <rect>")]
    [InlineData("""<use href="#a"/>""", "element <use> is not supported")]
    [InlineData("""<g><stop offset="0"/></g>""", "<stop> is not supported inside <g>")]
    [InlineData("""<path d="M0 0 L5 5 X"/>""", "'X' is not a path command")]
    [InlineData("""<rect width="5em" height="5"/>""", "width=\"5em\" is not a length")]
    [InlineData("""<circle r="3" transform="spin(4)"/>""", "spin() with 1 numbers is not a supported transform")]
    [InlineData("""<g><rect width="5" height="5"></g>""", "line 1, column 94: end tag </g> does not close <rect>")]
    [InlineData("""<g xlink:href="#a"/>""", "attribute 'xlink:href' is not supported")]
    [InlineData("""<rect width="5" height="5" fill="&nbsp;"/>""", "entity '&nbsp;' is not supported")]
    [InlineData("""<rect width="5" height="5" clip-path="url(#c)"/><clipPath id="c"><rect width="2" height="2"/></clipPath>""", "no clip path with id 'c' defined before this use")]
    public void What_the_renderer_does_not_support_is_an_error_naming_the_file_and_the_feature(string shapes, string fault)
    {
        var path = WriteSvg($"""<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">{shapes}</svg>""");

        var e = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(path, 100f));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg"><rect width="5" height="5"/></svg>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="100%" height="100%"><rect width="5" height="5"/></svg>""")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="0" height="10"/>""")]
    public void An_image_without_a_size_of_its_own_is_refused(string svg)
    {
        var e = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(WriteSvg(svg), 100f));

        Assert.Contains("has no size", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_view_box_without_width_and_height_gives_the_size_and_the_longest_side_is_capped()
    {
        var path = WriteSvg("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="10 20 300 150"><rect x="10" y="20" width="300" height="150" fill="#123456"/></svg>""");

        using var small = SvgRasterizer.Rasterize(path, 50f);
        using var huge = SvgRasterizer.Rasterize(path, 100_000f);

        Assert.Equal((150, 75, new Vector2(3f, 1.5f), true), (small.Width, small.Height, small.WorldSize, small.Opaque));
        Assert.Equal((SvgRasterizer.MaxSide, SvgRasterizer.MaxSide / 2), (huge.Width, huge.Height));
        AssertSameAsReference(path, 50f);
    }

    [Fact]
    public void A_file_is_parsed_once_and_later_rasterising_leaves_next_to_no_garbage()
    {
        // Scene loads of later rounds draw the kept picture again: the parse's strings and lists are not made twice.
        var path = Path.Combine(GameAssembly.ContentRoot, "Art", "background.svg");
        SvgRasterizer.Rasterize(path, 20f).Dispose();

        long before = GC.GetAllocatedBytesForCurrentThread();
        SvgRasterizer.Rasterize(path, 60f).Dispose();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4096, $"a second rasterise allocated {allocated} bytes");
    }

    private static string WriteSvg(string text)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-svg-").FullName, "art.svg");
        File.WriteAllText(path, text);
        return path;
    }

    private static void AssertSameAsReference(string path, float scale)
    {
        using var ours = SvgRasterizer.Rasterize(path, scale);
        using var reference = ReferenceRaster(path, scale);
        string at = $"{Path.GetFileName(path)} at {scale} px/unit";
        Assert.True((ours.Width, ours.Height) == (reference.Width, reference.Height), $"{at}: {ours.Width}x{ours.Height}, reference {reference.Width}x{reference.Height}");

        ReadOnlySpan<byte> a = ours.Pixels, b = reference.Bytes;
        int worst = 0, worstAt = 0, over = 0;
        bool opaque = true;
        for (int i = 0; i < a.Length; i += 4)
        {
            opaque &= b[i + 3] == 255;
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(Premultiplied(a, i, c) - Premultiplied(b, i, c)));
            if (d > Tolerance) over++;
            if (d > worst) (worst, worstAt) = (d, i / 4);
        }

        Assert.True(worst <= Tolerance,
            $"{at}: {over} pixels differ by more than {Tolerance}/255, the most by {worst}/255 at ({worstAt % ours.Width}, {worstAt / ours.Width}): " +
            $"ours {Rgba(a, worstAt * 4)}, reference {Rgba(b, worstAt * 4)}");
        Assert.True(opaque == ours.Opaque, $"{at}: opaque {ours.Opaque}, reference {opaque}");
    }

    private static int Premultiplied(ReadOnlySpan<byte> p, int i, int channel) =>
        channel == 3 ? p[i + 3] : ((p[i + channel] * p[i + 3]) + 127) / 255;

    private static string Rgba(ReadOnlySpan<byte> p, int i) => $"#{p[i]:x2}{p[i + 1]:x2}{p[i + 2]:x2}{p[i + 3]:x2}";

    /// <summary>What the game drew with Svg.Skia: its picture scaled to the same pixel size, read back as straight alpha.</summary>
    private static SKBitmap ReferenceRaster(string path, float scale)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException($"the reference could not read {path}");
        SKRect bounds = picture.CullRect;
        float s = MathF.Min(scale / SvgRasterizer.SvgPixelsPerUnit, SvgRasterizer.MaxSide / MathF.Max(bounds.Width, bounds.Height));
        int width = Math.Clamp((int)MathF.Round(bounds.Width * s), 1, SvgRasterizer.MaxSide);
        int height = Math.Clamp((int)MathF.Round(bounds.Height * s), 1, SvgRasterizer.MaxSide);

        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(width / bounds.Width, height / bounds.Height);
        surface.Canvas.Translate(-bounds.Left, -bounds.Top);
        surface.Canvas.DrawPicture(picture);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }
}
