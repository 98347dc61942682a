/*
 * Renders small SVGs through SvgFile and Raster and checks the Opaque flag that results. One full
 * rectangle is the opaque case; the others each let something through in a different way: slight
 * transparency everywhere, cut corners, or a bottom row left uncovered.
 */
using ArtBake;

namespace CarWorkshop.Tests.Desktop;

/// <summary>A picture counts as opaque, and hides what lies beneath it, only when not one of its pixels lets anything through.</summary>
public sealed class RasterOpacityTests
{
    [Theory]
    [InlineData("""<rect width="40" height="20" fill="#3a7bd5"/>""", true)]
    [InlineData("""<rect width="40" height="20" fill="#3a7bd5" fill-opacity="0.99"/>""", false)]
    [InlineData("""<rect width="40" height="20" rx="4" fill="#3a7bd5"/>""", false)]
    [InlineData("""<rect width="40" height="19" fill="#3a7bd5"/>""", false)]
    public void Only_a_picture_without_a_see_through_pixel_is_opaque(string shape, bool opaque)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-raster-").FullName, "art.svg");
        File.WriteAllText(path, $"""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20">{shape}</svg>""");

        using var svg = SvgFile.Load(path);
        var raster = Raster.Render(svg, 100f);

        // The size is checked too, as a picture rendered at another scale could blur or lose the
        // uncovered row.
        Assert.Equal((40, 20), (raster.Width, raster.Height));
        Assert.Equal(opaque, raster.Opaque);
        Assert.Equal(40 * 20 * 4, raster.Pixels.Length);
    }
}
