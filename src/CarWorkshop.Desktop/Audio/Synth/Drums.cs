/*
 * Adds three synthesised drum sounds to a buffer the caller owns, each mixing on top of what is
 * already there. The index wraps to 0 at n, so a hit near the end of a loop rings on over its
 * beginning; start must lie from 0 to n - 1.
 */
namespace CarWorkshop.Desktop.Audio;

internal static class Drums
{
    public static void Kick(float[] b, int n, int start, float amp)
    {
        var osc = new Osc();
        int length = Dsp.Samples(0.3);
        for (int i = 0, j = start; i < length; i++, j = j + 1 == n ? 0 : j + 1)
        {
            float t = (float)i / SoundSynth.SampleRate;
            float env = Dsp.Strike(t, 0.002f, 0.09f, i, length);
            // The oscillator's argument falls from 135 towards 45 as the exponential dies away: at
            // t = 0.03 it is 45 + 90 × 0.37, about 78.
            b[j] += amp * env * osc.Next(45f + 90f * MathF.Exp(-t / 0.03f));
        }
    }

    public static void Clap(float[] b, int n, int start, float amp, ref Rng rng)
    {
        var band = new Svf();
        band.Set(1800, 0.8);
        int length = Dsp.Samples(0.2);
        for (int i = 0, j = start; i < length; i++, j = j + 1 == n ? 0 : j + 1)
        {
            float t = (float)i / SoundSynth.SampleRate;
            float env = Dsp.Strike(t, 0.001f, 0.045f, i, length);
            b[j] += amp * env * band.Band(rng.Bipolar());
        }
    }

    public static void Hat(float[] b, int n, int start, float amp, ref Rng rng)
    {
        var band = new Svf();
        band.Set(8000, 0.7);
        int length = Dsp.Samples(0.06);
        for (int i = 0, j = start; i < length; i++, j = j + 1 == n ? 0 : j + 1)
        {
            float t = (float)i / SoundSynth.SampleRate;
            float env = Dsp.Strike(t, 0.0005f, 0.012f, i, length);
            b[j] += amp * env * band.High(rng.Bipolar());
        }
    }
}
