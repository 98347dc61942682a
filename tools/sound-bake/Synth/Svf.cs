/*
 * Filters one sample per call, with ic1 and ic2 carrying the state between calls. Set comes first,
 * since Low and Band return 0 until it has run, and it can be repeated mid-sound because it leaves
 * that state alone. Low, Band and High each advance the filter, so take one output per input
 * sample.
 */
namespace SoundBake;

/// <summary>Trapezoidal state-variable filter: stable while its cutoff sweeps.</summary>
internal struct Svf
{
    float a1, a2, a3, k, ic1, ic2;
    float low, band;

    public void Set(double hz, double q)
    {
        // The cap of 0.45 of the sample rate (19845 Hz) keeps the tangent away from its pole at
        // half the rate.
        double g = Math.Tan(Math.PI * Math.Min(hz, 0.45 * SoundSynth.SampleRate) / SoundSynth.SampleRate);
        k = (float)(1 / q);
        a1 = (float)(1 / (1 + g * (g + k)));
        a2 = (float)(g * a1);
        a3 = (float)(g * a2);
    }

    void Step(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        low = v2;
        band = v1;
    }

    public float Low(float x) { Step(x); return low; }
    public float Band(float x) { Step(x); return band; }
    public float High(float x) { Step(x); return x - k * band - low; }
}
