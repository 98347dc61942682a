namespace SoundBake;

/// <summary>One sine partial of a struck voice: frequency ratio, level, decay time constant (s).</summary>
internal readonly record struct Partial(float Ratio, float Amp, float Tau);

internal static class Voice
{
    public static readonly Partial[] Mallet = [new(1, 1, 0.35f), new(2, 0.22f, 0.12f), new(3.98f, 0.08f, 0.03f)];
    public static readonly Partial[] Bass = [new(1, 1, 0.7f), new(2, 0.35f, 0.3f), new(3, 0.12f, 0.12f)];
    public static readonly Partial[] Pluck = [new(1, 1, 0.12f), new(2, 0.3f, 0.05f)];
    // A slightly detuned twin beats slowly against the fundamental: warmth without a second voice.
    public static readonly Partial[] Pad = [new(1, 1, 30f), new(1.004f, 0.8f, 30f)];
    public static readonly Partial[] Bell = [new(1, 1, 0.45f), new(2, 0.35f, 0.22f), new(3, 0.12f, 0.12f), new(4.2f, 0.08f, 0.06f)];
    public static readonly Partial[] Sparkle = [new(1, 1, 0.08f), new(2.01f, 0.3f, 0.04f)];
    public static readonly Partial[] RegisterBell = [new(1, 1, 0.45f), new(2.76f, 0.45f, 0.2f), new(5.4f, 0.22f, 0.08f), new(0.5f, 0.15f, 0.6f)];

    /// <summary>
    /// Adds a struck tone: linear attack, each partial decaying on its own, held for `hold` seconds
    /// and then faded out over `release` so no note ends on a step. With `wrap` the tone continues
    /// at the start of the buffer, as a loop replays it; otherwise it stops at the end.
    /// </summary>
    public static void Ping(Span<float> b, int n, int start, float hz, ReadOnlySpan<Partial> partials, float amp,
        double attack, double hold, double release, bool wrap = false)
    {
        int holdEnd = Math.Max(1, (int)(hold * SoundSynth.SampleRate));
        int releaseLength = Math.Max(1, (int)(release * SoundSynth.SampleRate));
        int length = holdEnd + releaseLength;
        if (!wrap) length = Math.Min(length, n - start);
        length = Math.Min(length, n);
        int attackLength = Math.Max(1, (int)(attack * SoundSynth.SampleRate));
        float attackInv = 1f / attackLength;
        double releaseStep = Math.PI / releaseLength;
        double releaseCos = Math.Cos(releaseStep), releaseSin = Math.Sin(releaseStep);
        float[] table = Dsp.SineTable;

        // The tune renders thousands of these, so the oscillator and envelopes are inlined here.
        foreach (var p in partials)
        {
            float f = hz * p.Ratio;
            if (f > 0.45f * SoundSynth.SampleRate) continue;
            float inc = f / SoundSynth.SampleRate;
            float phase = 0;
            float env = amp * p.Amp;
            float decay = Dsp.Decay(p.Tau);
            // Release follows 0.5 + 0.5 cos(pi x), stepped by rotating (c, s).
            double c = 1, s = 0;
            for (int i = 0, j = start; i < length; i++)
            {
                float x = phase * Dsp.TableSize;
                int k = (int)x;
                float sine = table[k] + (x - k) * (table[k + 1] - table[k]);
                phase += inc;
                if (phase >= 1f) phase -= 1f;

                float shape = i < attackLength ? i * attackInv : 1f;
                if (i >= holdEnd)
                {
                    shape *= (float)(0.5 + 0.5 * c);
                    double nc = c * releaseCos - s * releaseSin;
                    s = s * releaseCos + c * releaseSin;
                    c = nc;
                }
                b[j] += shape * env * sine;
                env *= decay;
                if (++j == n) j = 0;
            }
        }
    }

    // Band-passed noise whose centre sweeps up to `topHz` and back, swelling and fading with it.
    public static void Whoosh(Span<float> b, int start, int length, float lowHz, float topHz, float amp, ref Rng rng)
    {
        // Two band-passes in series: a narrow enough band for the sweep to be heard as a pitch glide.
        var band = new Svf();
        var band2 = new Svf();
        float body = 0, bodyA = Dsp.OnePole(600);
        float ratio = MathF.Log(topHz / lowHz);
        for (int i = 0; i < length; i++)
        {
            float x = (float)i / length;
            if ((i & 15) == 0)
            {
                float hz = lowHz * MathF.Exp(ratio * MathF.Sin(MathF.PI * MathF.Pow(x, 0.8f)));
                band.Set(hz, 1.5);
                band2.Set(hz, 1.5);
            }
            float w = rng.Bipolar();
            body += bodyA * (w - body);
            float env = MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f));
            b[start + i] += amp * env * env * (2f * band2.Band(band.Band(w)) + body);
        }
    }
}

internal static class Pitch
{
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
