using CarWorkshop.Desktop.Audio;

namespace CarWorkshop.Tests.Desktop;

public class SoundSynthTests
{
    [Theory]
    [InlineData("hiss", 2.0, 2.0, false)]
    [InlineData("burst", 1.0, 1.4, false)]
    [InlineData("tap", 0.04, 0.08, false)]
    [InlineData("pop", 0.12, 0.18, false)]
    [InlineData("whoosh", 0.3, 0.5, false)]
    [InlineData("pickup", 0.06, 0.1, false)]
    [InlineData("glue", 1.0, 1.0, true)]
    [InlineData("coins", 0.8, 1.2, false)]
    [InlineData("beep", 0.1, 0.14, false)]
    [InlineData("tune", 15, 25, true)]
    public void Sound_is_audible_unclipped_and_of_its_length(string name, double minSeconds, double maxSeconds, bool loop)
    {
        Assert.Contains(name, SoundSynth.Names);
        Assert.True(SoundSynth.TryRender(name, out var samples));

        Assert.InRange((double)samples.Length / SoundSynth.SampleRate, minSeconds, maxSeconds);
        Assert.InRange(Peak(samples), 0.1, 0.9);
        Assert.True(Rms(samples) > 0.01, $"{name} is near silent");
        if (!loop)
        {
            // A one-shot that starts or stops off zero clicks.
            Assert.InRange(Math.Abs(samples[0]) / 32768.0, 0, 0.005);
            Assert.InRange(Math.Abs(samples[^1]) / 32768.0, 0, 0.005);
        }
    }

    [Fact]
    public void Tune_peaks_near_minus_ten_dBFS_to_sit_under_the_effects()
    {
        Assert.True(SoundSynth.TryRender("tune", out var samples));
        Assert.InRange(20 * Math.Log10(Peak(samples)), -11, -9);
    }

    [Fact]
    public void Every_name_renders_the_same_samples_each_time()
    {
        foreach (var name in SoundSynth.Names)
        {
            Assert.True(SoundSynth.TryRender(name, out var first), name);
            Assert.True(SoundSynth.TryRender(name, out var second), name);
            Assert.Equal(first, second);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("HISS")]
    [InlineData("synth:hiss")]
    [InlineData("tune2")]
    public void Unknown_name_renders_nothing(string name)
    {
        Assert.False(SoundSynth.TryRender(name, out var samples));
        Assert.Empty(samples);
    }

    [Theory]
    [InlineData("glue")]
    [InlineData("tune")]
    public void Loop_joins_without_a_click(string name)
    {
        Assert.True(SoundSynth.TryRender(name, out var s));

        // Steps over the last 10 ms before the seam: the tail that the loop's start must continue.
        // The start itself is no reference, since the tune opens on note attacks.
        int tail = SoundSynth.SampleRate / 100;
        int largest = 0;
        for (int i = s.Length - tail; i < s.Length - 1; i++) largest = Math.Max(largest, Math.Abs(s[i + 1] - s[i]));

        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, largest);
    }

    static double Peak(short[] s)
    {
        int max = 0;
        foreach (short v in s) max = Math.Max(max, Math.Abs((int)v));
        return max / 32768.0;
    }

    static double Rms(short[] s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length) / 32768;
    }
}
