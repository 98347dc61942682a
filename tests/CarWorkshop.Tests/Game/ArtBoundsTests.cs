using CarWorkshop.Game;
using SkiaSharp;
using Svg.Skia;

namespace CarWorkshop.Tests.Game;

/// <summary>
/// Every art file draws inside its own picture: what lies beyond it is cut off on screen (the text "to choose an amount"
/// once lost a letter on each side). The screen words keep a margin more, so they never touch the screen's frame.
/// </summary>
public sealed class ArtBoundsTests
{
    // In SVG pixels: antialiasing may reach half a pixel past an edge drawn on it.
    private const float Slack = 1f;
    // The screen words keep clear of the screen's frame beside them, and of the line above or below.
    private const float WordsMarginX = 12f, WordsMarginY = 6f;

    public static TheoryData<string> ArtFiles()
    {
        var files = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameAssembly.ContentRoot, "Art"), "*.svg").Order(StringComparer.Ordinal))
            files.Add(Path.GetFileName(file));
        return files;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void What_an_art_file_draws_lies_inside_its_picture(string file)
    {
        var (size, drawn) = DrawnBounds(Path.Combine(GameAssembly.ContentRoot, "Art", file));
        bool words = file.StartsWith("text-", StringComparison.Ordinal);
        float mx = words ? WordsMarginX : -Slack, my = words ? WordsMarginY : -Slack;

        Assert.True(drawn.Left >= mx && drawn.Top >= my && drawn.Right <= size.Width - mx && drawn.Bottom <= size.Height - my,
            $"{file}: drawn over x {drawn.Left} to {drawn.Right}, y {drawn.Top} to {drawn.Bottom} of a {size.Width} x {size.Height} picture (margins {mx}, {my})");
    }

    /// <summary>The picture's own size, and the box of its pixels that are not transparent, both in SVG pixels, drawn with room around it.</summary>
    private static (SKRect Size, SKRect Drawn) DrawnBounds(string path)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException($"Svg.Skia could not read {path}");
        var size = picture.CullRect;
        int pad = (int)MathF.Ceiling(MathF.Max(size.Width, size.Height) * 0.5f);
        int width = (int)MathF.Ceiling(size.Width) + 2 * pad, height = (int)MathF.Ceiling(size.Height) + 2 * pad;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(pad - size.Left, pad - size.Top);
            canvas.DrawPicture(picture);
        }

        int left = width, top = height, right = -1, bottom = -1;
        var pixels = bitmap.GetPixelSpan();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // A faint fringe below a tenth of opacity does not read as drawn.
                if (pixels[(y * width + x) * 4 + 3] < 26) continue;
                left = Math.Min(left, x); right = Math.Max(right, x + 1);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y + 1);
            }
        }
        var drawn = right < 0 ? SKRect.Empty : new SKRect(left - pad, top - pad, right - pad, bottom - pad);
        return (new SKRect(0, 0, size.Width, size.Height), drawn);
    }
}
