using SkiaSharp;

namespace CarWorkshop.Tests.Desktop;

/// <summary>An outlined text's outline put down in one pass shows what its eight passes show.</summary>
public sealed class OutlinePassWindowTests
{
    [Fact]
    public void The_loading_titles_outline_in_one_pass_looks_as_its_eight_passes_do()
    {
        // On its first frame the title is drawn directly, its outline in one pass; half a second later it has stood still and
        // comes from its own texture, where the eight passes were drawn one by one. The bar below moves: only the top is compared.
        using var once = WindowShot.Take("scene2", 0);
        using var passes = WindowShot.Take("scene2", 0.5);

        var (worst, differing) = WindowShot.Compare(once, passes, 0, 240);
        int outline = 0;
        for (int y = 0; y < 240; y++)
        {
            for (int x = 0; x < once.Width; x++)
            {
                SKColor a = once.GetPixel(x, y);
                if (a.Red < 80 && a.Green < 80 && a.Blue < 100) outline++;
            }
        }
        // The title is there, outline and all (a missing outline would match a missing one).
        Assert.True(outline > 2000, $"only {outline} pixels of the title's dark outline");
        // Each pass rounds to the 8-bit frame, the one pass once: a step or two apart at the outline's soft edge. An outline
        // reading the next glyph's cell of the atlas, shifted or too thin, differs by far more.
        Assert.True(worst <= 3 && differing < 3000, $"one pass against eight: worst {worst}/255 on {differing} pixels");
    }
}
