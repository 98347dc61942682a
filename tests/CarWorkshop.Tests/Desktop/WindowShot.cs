using CarWorkshop.Tests.Hostile;
using SkiaSharp;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The real game in a display of its own, photographed once at a game time.</summary>
internal static class WindowShot
{
    /// <summary>The scene's window at <paramref name="at"/> seconds, the privacy notice seen before and no adverts.</summary>
    public static SKBitmap Take(string scene, double at)
    {
        var folder = Directory.CreateTempSubdirectory("cw-shot-").FullName;
        try
        {
            var settings = Path.Combine(folder, "settings.json");
            // The privacy notice has shown before, so the scene is uncovered.
            File.WriteAllText(settings, """{ "AdsPopUp": 1 }""");
            var shot = Path.Combine(folder, "shot.png");
            using var display = VirtualDisplay.From(300);
            var run = GameProcess.Run(["--scene", scene, "--no-ads", "--offline", "--settings", settings, "--screenshot", shot,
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

    /// <summary>The largest channel difference, and how many pixels differ at all, over rows [<paramref name="top"/>, <paramref name="bottom"/>).</summary>
    public static (int Worst, int Differing) Compare(SKBitmap a, SKBitmap b, int top, int bottom)
    {
        int worst = 0, differing = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
        }
        return (worst, differing);
    }
}
