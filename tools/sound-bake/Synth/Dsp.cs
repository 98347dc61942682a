namespace SoundBake;

internal static class Dsp
{
    /// <summary>A struck drum's envelope: a short linear attack, an exponential decay, and a fade to silence at the end of the hit.</summary>
    public static float Strike(float t, float attack, float decay, int i, int length) =>
        MathF.Min(1f, t / attack) * MathF.Exp(-t / decay) * (1f - (float)i / length);

    const int TableBits = 12;
    public const int TableSize = 1 << TableBits;

    /// <summary>One sine cycle in TableSize steps plus a guard entry for interpolation.</summary>
    public static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>Sine of a phase in turns (1 = full cycle), from an interpolated table.</summary>
    public static float Sin(float turns)
    {
        float x = (turns - MathF.Floor(turns)) * TableSize;
        int i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        float frac = x - i;
        return SineTable[i] + frac * (SineTable[i + 1] - SineTable[i]);
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * SoundSynth.SampleRate);

    /// <summary>Coefficient of a one-pole low-pass: y += a * (x - y).</summary>
    public static float OnePole(double hz) => (float)(1 - Math.Exp(-2 * Math.PI * hz / SoundSynth.SampleRate));

    /// <summary>Per-sample factor of an exponential decay with time constant `tau` seconds.</summary>
    public static float Decay(double tau) => (float)Math.Exp(-1 / (tau * SoundSynth.SampleRate));

    /// <summary>Raised-cosine fades at both ends so a one-shot starts and stops on silence.</summary>
    public static void EdgeFades(Span<float> b, int n, double inSeconds, double outSeconds)
    {
        int fadeIn = Math.Min(n / 2, (int)(inSeconds * SoundSynth.SampleRate));
        int fadeOut = Math.Min(n / 2, (int)(outSeconds * SoundSynth.SampleRate));
        for (int i = 0; i < fadeIn; i++) b[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) b[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }

    public static short[] ToPcm(Span<float> b, int n, float peak)
    {
        float max = 0;
        for (int i = 0; i < n; i++) max = Math.Max(max, Math.Abs(b[i]));
        float scale = max > 0 ? peak * short.MaxValue / max : 0;
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = (short)MathF.Round(b[i] * scale);
        return pcm;
    }
}
