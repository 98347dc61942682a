using SoundBake;

namespace CarWorkshop.Tests.Desktop;

public class SoundSynthTests
{
    public static TheoryData<string> Names() => new(SoundSynth.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_unclipped_and_a_one_shot_starts_and_ends_at_rest(string name)
    {
        Assert.True(SoundSynth.TryRender(name, out var samples));

        Assert.InRange(Peak(samples), 0.1, 0.9);
        Assert.True(Rms(samples) > 0.01, $"{name} is near silent");
        if (!SoundSynth.Loops(name))
        {
            // A one-shot that starts or stops off zero clicks.
            Assert.InRange(Math.Abs(samples[0]) / 32768.0, 0, 0.005);
            Assert.InRange(Math.Abs(samples[^1]) / 32768.0, 0, 0.005);
        }
    }

    // What the scenes ask of the clips they name: the torch hisses through the whole welding burst, which stops it; the stars'
    // sound is over by the time the stars stop; a source set to loop gets a clip made to join itself.
    [Fact]
    public void The_scenes_synthesised_clips_fit_what_plays_them()
    {
        var library = CarWorkshop.Game.GameAssembly.LoadScenes();
        int checkedSources = 0;
        var lengths = new Dictionary<string, double>();
        foreach (var sceneName in library.Names)
        {
            foreach (var o in library.Create(sceneName).AllObjects)
            {
                if (o.Audio is not { } audio || !audio.Clip.StartsWith("synth:", StringComparison.Ordinal)) continue;
                var name = audio.Clip["synth:".Length..];
                if (!lengths.TryGetValue(name, out double seconds))
                {
                    Assert.True(SoundSynth.TryRender(name, out var samples), $"{sceneName}: \"{o.Name}\" names no synthesised sound {name}");
                    lengths[name] = seconds = (double)samples.Length / SoundSynth.SampleRate;
                }
                if (o.Name == "wsound") Assert.True(seconds >= StepChain.WeldBurstSeconds || audio.Loop, $"{sceneName}: the hiss ends after {seconds} s, before the burst");
                if (o.Name == "pa") Assert.True(seconds <= StageController.StarsSeconds, $"{sceneName}: the stars' sound runs {seconds} s, past the stars");
                if (audio.Loop) Assert.True(SoundSynth.Loops(name), $"{sceneName}: \"{o.Name}\" loops {name}, which is made to play once");
                checkedSources++;
            }
        }
        Assert.True(checkedSources > 5);
    }

    // Whatever a player picks up in any stage (a part, a tool, the card) answers a drop short of its goal the same way, so a
    // miss sounds alike in every stage; and both clips are ones the synthesiser makes.
    [Fact]
    public void Everything_a_player_picks_up_sounds_when_it_is_sent_back()
    {
        var library = CarWorkshop.Game.GameAssembly.LoadScenes();
        var picked = new List<string>();
        foreach (var sceneName in library.Names)
        {
            foreach (var o in library.Create(sceneName).AllObjects)
            {
                if (o.PressSound.Length == 0) continue;
                picked.Add($"{sceneName} {o.Name}");
                Assert.True(o.ReturnSound.Length > 0, $"{sceneName}: \"{o.Name}\" sounds when picked up but not when sent back");
                foreach (var clip in new[] { o.PressSound, o.ReturnSound })
                    Assert.True(clip.StartsWith("synth:", StringComparison.Ordinal) && SoundSynth.TryRender(clip["synth:".Length..], out _), $"{sceneName}: \"{o.Name}\" names {clip}, which is not a synthesised sound");
            }
        }
        foreach (var stage in new[] { "scene2", "scene3", "scene4", "scene6" })
            Assert.Contains(picked, p => p.StartsWith(stage + " ", StringComparison.Ordinal));
    }

    // Background music stays under the effects that play over it: the hiss of a weld, a part snapping home.
    [Fact]
    public void The_tune_sits_well_under_the_effects()
    {
        Assert.True(SoundSynth.TryRender("tune", out var tune));
        foreach (var effect in new[] { "hiss", "pop", "burst" })
        {
            Assert.True(SoundSynth.TryRender(effect, out var samples));
            double below = 20 * Math.Log10(Rms(samples) / Rms(tune));
            Assert.True(below >= 3, $"the tune is only {below:0.0} dB under {effect}");
        }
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
