using System.Globalization;
using CarWorkshop.Desktop;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Tests.Desktop;

/// <summary>The bench mode prints figures only when it measured enough steady frames; otherwise it says so and fails.</summary>
[Collection("game state")]
public sealed class FrameBenchTests
{
    [Theory]
    // Headless seconds are game time: 60 frames each.
    [InlineData(1.0, 0)]
    [InlineData(2.0, 0)]
    [InlineData(3.0, 60)]
    public void Too_few_steady_frames_fail_with_a_reason_instead_of_zeros(double seconds, int steady)
    {
        // The rows show that the first 120 frames do not count as steady: 3 seconds make 180
        // frames, of which 60 are left.
        var result = FrameBench.Run(EmptyEngine(), seconds, player: null);

        Assert.False(result.Measured);
        Assert.StartsWith($"bench: measured {steady} steady frames ", result.Line);
        Assert.EndsWith("at least 100 are needed; run longer", result.Line);
        var (status, output, error) = Report(result);
        Assert.Equal(1, status);
        Assert.Equal("", output);
        Assert.Equal(result.Line + Environment.NewLine, error);
    }

    [Fact]
    public void Enough_steady_frames_give_the_figures()
    {
        // Four seconds make 240 frames, which leaves about 120 steady ones, above the 100 needed.
        var result = FrameBench.Run(EmptyEngine(), 4.0, player: null);

        Assert.True(result.Measured);
        var (status, output, error) = Report(result);
        Assert.Equal(0, status);
        Assert.Equal("", error);
        var fields = output.Trim().Split(' ');
        Assert.Equal("bench:", fields[0]);
        Assert.Equal(["frames", "mean_ms", "p99_ms", "alloc_bytes_per_frame", "gc0"], fields[1..].Select(f => f.Split('=')[0]));
        // The frames figure covers the whole run, not just its steady part, with one frame of
        // slack.
        Assert.InRange(long.Parse(fields[1].Split('=')[1], CultureInfo.InvariantCulture), 240, 241);
    }

    private static Engine EmptyEngine()
    {
        GameAssembly.ResetProcessState();
        var scenes = new SceneLibrary(GameAssembly.ContentRoot, new ComponentRegistry(GameAssembly.Assembly));
        scenes.Add("empty", """{ "objects": [] }""", "empty.json");
        var engine = GameAssembly.CreateEngine(scenes, 1, SettingsStore.InMemory(), null, new DebugLog(null));
        engine.LoadSceneNow("empty");
        return engine;
    }

    private static (int Status, string Output, string Error) Report(FrameBench.Result result)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Report has to run before the buffers are read; the tuple's left-to-right evaluation sees
        // to that.
        return (result.Report(output, error), output.ToString(), error.ToString());
    }
}

/// <summary>The bench's percentile reads a stall as long as it was: frames beyond the fine histogram keep their exact times.</summary>
public sealed class FrameTimesTests
{
    // 98 frames of 2 ms and two slow ones: the 99th percentile is the faster of the two slow frames, whatever its length (the upper edge of its 1 µs bucket below 200 ms).
    [Theory]
    [InlineData(150.0, 180.0, 150.001)]
    [InlineData(250.0, 900.0, 250.0)]
    [InlineData(30000.0, 250.0, 250.0)]
    [InlineData(199.9995, 200.5, 200.0)]
    public void The_99th_percentile_is_a_slow_frame_of_any_length(double first, double second, double p99)
    {
        var times = new FrameTimes(slowRoom: 1);
        for (int i = 0; i < 49; i++) times.Add(2.0004);
        times.Add(first);
        for (int i = 0; i < 49; i++) times.Add(2.0004);
        times.Add(second);

        Assert.Equal(100, times.Count);
        Assert.Equal(p99, times.Percentile(0.99), 6);
        Assert.Equal(2.001, times.Percentile(0.98), 6);
    }
}
