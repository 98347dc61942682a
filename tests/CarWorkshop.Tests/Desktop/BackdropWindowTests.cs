using CarWorkshop.Tests.Hostile;
using SkiaSharp;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The backdrop's copy, drawn upside down and blitted, shows what drawing its sprites straight into the window shows.</summary>
public sealed class BackdropWindowTests
{
    [Fact]
    public void The_menus_still_furniture_and_car_look_the_same_copied_as_drawn()
    {
        // The first frame draws every sprite itself; from the second the copy stands for all those still from the background
        // up. The band from the pegboard down to the car's wheels holds nothing that moves (the title line and Play pulse
        // above and below it).
        using var drawn = Shot(0.01);
        using var copied = Shot(2.0);

        int worst = 0, differing = 0;
        for (int y = 250; y < 500; y++)
        {
            for (int x = 0; x < drawn.Width; x++)
            {
                SKColor a = drawn.GetPixel(x, y), b = copied.GetPixel(x, y);
                int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
        }
        // Sprites blended into the copy round a step apart from the window's own blending at some edges; anything misplaced,
        // mirrored, drawn twice or left out differs by far more, on thousands of pixels.
        Assert.True(worst <= 2 && differing < 1000, $"copied against drawn: worst {worst}/255 on {differing} pixels");
    }

    private static SKBitmap Shot(double at)
    {
        var folder = Directory.CreateTempSubdirectory("cw-backdrop-").FullName;
        try
        {
            var settings = Path.Combine(folder, "settings.json");
            // The privacy notice has shown before, so the menu is uncovered.
            File.WriteAllText(settings, """{ "AdsPopUp": 1 }""");
            var shot = Path.Combine(folder, "shot.png");
            using var display = VirtualDisplay.From(300);
            var run = GameProcess.Run(["--scene", "scene1", "--no-ads", "--offline", "--settings", settings, "--screenshot", shot,
                "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(120),
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.True(run.Status == 0 && File.Exists(shot), run.ToString());
            return SKBitmap.Decode(shot);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
