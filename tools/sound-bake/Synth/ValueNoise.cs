/*
 * Glides between random targets drawn from the caller's generator, so its draws interleave with
 * the caller's own.
 */
namespace SoundBake;

/// <summary>Smoothly interpolated random values, a new target every `step` seconds; range [-1, 1].</summary>
internal struct ValueNoise
{
    readonly int period;
    int count;
    float from, to;

    public ValueNoise(double step, ref Rng rng)
    {
        period = Math.Max(1, (int)(step * SoundSynth.SampleRate));
        from = rng.Bipolar();
        to = rng.Bipolar();
    }

    public float Next(ref Rng rng)
    {
        // Restarting from the old target at x = 0 keeps the curve continuous; a step of 0.045 s
        // gives a period of 1984 samples.
        if (count == period)
        {
            count = 0;
            from = to;
            to = rng.Bipolar();
        }
        float x = (float)count++ / period;
        float smooth = x * x * (3f - 2f * x);
        return from + (to - from) * smooth;
    }
}
