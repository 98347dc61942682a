using System.Text.Json;
using CarWorkshop.Desktop;
using CarWorkshop.Desktop.Rendering;
using CarWorkshop.Game;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Platform;

namespace CarWorkshop.Tests.Hostile;

/// <summary>
/// An output the run was asked to write that cannot take it (a full disk, a full or closed stdout): one line, that output stops,
/// the game plays to its end with its settings whole, and the status is 1 so a script knows the output is cut.
/// </summary>
[Collection(EngineWarningsCollection.Name)]
public sealed class FullOutputTests
{
    /// <summary>A stdout on a full disk.</summary>
    private sealed class FullWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(char[] buffer, int index, int count) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
    }

    [Theory]
    [InlineData("--log", "the log to /dev/full")]
    [InlineData("--journal", "the journal to /dev/full")]
    [InlineData("--log -", "to standard output")]
    [InlineData("--journal -", "to standard output")]
    public void An_output_that_fills_up_stops_with_one_line_and_the_stage_still_plays_to_its_end(string option, string what)
    {
        GameAssembly.ResetProcessState();
        var settings = Path.Combine(Directory.CreateTempSubdirectory("cw-full-").FullName, "settings.json");
        bool toStdout = option.EndsWith(" -", StringComparison.Ordinal);
        string[] args = ["--headless", "--scene", "scene3", "--autoplay", "--until", "scene4", "--online", "--settings", settings,
            option.Split(' ')[0], toStdout ? "-" : "/dev/full"];
        using var warnings = new CapturedWarnings();
        var (savedOut, savedError) = (Console.Out, Console.Error);
        var error = new StringWriter();
        Console.SetOut(toStdout ? new FullWriter() : new StringWriter());
        Console.SetError(error);
        int status;
        try
        {
            status = Program.Main(args);
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }

        Assert.Equal(1, status);
        Assert.Equal("", error.ToString());
        var line = Assert.Single(warnings.Lines);
        Assert.StartsWith($"car-workshop: cannot write {what} (No space left on device", line);
        Assert.EndsWith("); stopped writing it", line);
        // The trim stage's finale counted its finish: play went on past the failed output, and the settings file is whole.
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(1, stored.RootElement.GetProperty("rateUsCheck").GetInt32());
    }

    [Fact]
    public void A_screenshot_is_written_whole_or_said_to_be_missing_in_one_line()
    {
        var png = new byte[64 * 1024];
        new Random(3).NextBytes(png);
        var path = Path.Combine(Directory.CreateTempSubdirectory("cw-shot-").FullName, "shot.png");
        var error = new StringWriter();

        Assert.True(ScreenshotFile.Write(path, png, error));
        Assert.Equal(png, File.ReadAllBytes(path));

        Assert.False(ScreenshotFile.Write("/dev/full", png, error));
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("car-workshop: cannot save the screenshot to /dev/full: No space left on device", line);
        Assert.EndsWith("; no picture was saved", line);
        Assert.Equal(FileKind.Other, FileKinds.Of("/dev/full", follow: false));
    }
}
