/*
 * Synthesises drum hits by adding them into a caller's buffer, treated as a ring of n samples.
 * Kick sweeps a sine oscillator, while Clap and Hat both go through NoiseHit with different filter
 * settings and lengths. Dsp.Strike shapes each hit, and a tail that passes the end wraps to index
 * 0, so start must lie between 0 and n - 1.
 */
namespace SoundBake;

internal static class Drums
{
    public static void Kick(Span<float> b, int n, int start, float amp)
    {
        var osc = new Osc();
        int length = Dsp.Samples(0.3);
        for (int i = 0, j = start; i < length; i++, j = j + 1 == n ? 0 : j + 1)
        {
            float t = (float)i / SoundSynth.SampleRate;
            float env = Dsp.Strike(t, 0.002f, 0.09f, i, length);
            // The pitch falls from 135 Hz towards 45 Hz, reaching about 78 Hz after 30 ms. Adding
            // rather than assigning keeps sounds already in the buffer.
            b[j] += amp * env * osc.Next(45f + 90f * MathF.Exp(-t / 0.03f));
        }
    }

    public static void Clap(Span<float> b, int n, int start, float amp, ref Rng rng) =>
        NoiseHit(b, n, start, amp, ref rng, 1800, 0.8, 0.2, 0.001f, 0.045f, highPass: false);

    public static void Hat(Span<float> b, int n, int start, float amp, ref Rng rng) =>
        NoiseHit(b, n, start, amp, ref rng, 8000, 0.7, 0.06, 0.0005f, 0.012f, highPass: true);

    /// <summary>A struck burst of filtered noise added into the ring buffer <paramref name="b"/> of <paramref name="n"/> samples from <paramref name="start"/>.</summary>
    private static void NoiseHit(Span<float> b, int n, int start, float amp, ref Rng rng, double hz, double q, double seconds, float attack, float decay, bool highPass)
    {
        var filter = new Svf();
        filter.Set(hz, q);
        int length = Dsp.Samples(seconds);
        for (int i = 0, j = start; i < length; i++, j = j + 1 == n ? 0 : j + 1)
        {
            float t = (float)i / SoundSynth.SampleRate;
            float env = Dsp.Strike(t, attack, decay, i, length);
            float noise = rng.Bipolar();
            b[j] += amp * env * (highPass ? filter.High(noise) : filter.Band(noise));
        }
    }
}
