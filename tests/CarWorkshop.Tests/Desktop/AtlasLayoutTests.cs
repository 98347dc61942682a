/*
 * Checks Pages.Layout, which gives each image size a page index and a top-left corner and hands
 * back the page sizes. One test runs the same geometric checks over named sets of sizes, the empty
 * set included; the other holds a small set to a single page. Only sizes go in, so no pixels are
 * involved.
 */
using ArtBake;

namespace CarWorkshop.Tests.Desktop;

/// <summary>Baked atlas pages hold every bordered piece once, inside the page, apart from each other.</summary>
public sealed class AtlasLayoutTests
{
    public static TheoryData<string, (int, int)[]> Scenes() => new()
    {
        // The body stage's parts at 1280x720.
        { "body stage", [(648, 230), (331, 72), (137, 104), (133, 104), (144, 72), (94, 94), (50, 101), (108, 47), (104, 47), (94, 50), (54, 72), (43, 86), (43, 86), (50, 50), (72, 27), (36, 50), (29, 47), (36, 36), (36, 32), (9, 9)] },
        // More shelves than one page holds.
        { "many tall", Enumerable.Repeat((1000, 1000), 12).ToArray() },
        { "one pixel", [(1, 1)] },
        { "long and thin", [(1024, 1), (1, 1024), (2048, 3)] },
        { "none", [] },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_image_gets_its_own_bordered_box_inside_a_page(string scene, (int, int)[] images)
    {
        var layout = Pages.Layout(images, out var pages);

        Assert.Equal(images.Length, layout.Length);
        var boxes = new List<(int Page, int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < images.Length; i++)
        {
            var (w, h) = images[i];
            var at = layout[i];
            var (pageWidth, pageHeight) = pages[at.Page];
            Assert.True(at.X >= 0 && at.Y >= 0 && at.X + w <= pageWidth && at.Y + h <= pageHeight, $"{scene}: image {i} leaves page {at.Page}");
            Assert.True(pageWidth <= Pages.PageWidth && pageHeight <= Pages.MaxPageHeight, $"{scene}: page {at.Page} is {pageWidth}x{pageHeight}");
            boxes.Add((at.Page, at.X, at.Y, at.X + w, at.Y + h));
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (p, a0, b0, a1, b1) = boxes[i];
                var (q, c0, d0, c1, d1) = boxes[j];
                // The far edges are exclusive, so boxes may touch: spans 0 to 50 and 50 to 94 do
                // not overlap, as 50 < 50 is false. Boxes on different pages may share
                // coordinates.
                Assert.False(p == q && a0 < c1 && c0 < a1 && b0 < d1 && d0 < b1, $"{scene}: images {i} and {j} overlap");
            }
        // A page counts as used when some image lies on a page of its size. With no images nothing
        // can match, so the page list must then be empty too.
        Assert.All(pages, page => Assert.Contains(layout, p => pages[p.Page] == page));
    }

    [Fact]
    public void The_small_art_of_a_stage_shares_one_page()
    {
        (int, int)[] parts = [(648, 230), (331, 72), (137, 104), (94, 94), (50, 101), (9, 9)];

        var layout = Pages.Layout(parts, out var pages);

        Assert.Single(pages);
        Assert.All(layout, p => Assert.Equal(0, p.Page));
    }
}
