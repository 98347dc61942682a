namespace SoundBake;

// What answers a finger: taps, the pick-up blip, the nope of a missed drop, a part snapping home, the keypad beep.
public static partial class SoundSynth
{
    // Soft UI tap: a short woody tick with a touch of noise for the contact.
    static void Tap(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0003);
        var osc = new Osc();
        var wood = new Osc();
        var click = new Svf();
        click.Set(4000, 0.7);
        float env = 1, envD = Dsp.Decay(0.010), tick = 1, tickD = Dsp.Decay(0.0015);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = 1100f * (1f + 0.3f * MathF.Exp(-t / 0.004f));
            float tone = osc.Next(f) + 0.2f * MathF.Exp(-t / 0.004f) * wood.Next(2.3f * f);
            b[i] = env * tone + 0.3f * tick * click.Low(rng.Bipolar());
            env *= envD;
            tick *= tickD;
        }
    }

    static void Pickup(Span<float> b, int n)
    {
        var osc = new Osc();
        float seconds = (float)n / SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float x = t / seconds;
            float f = 600f * MathF.Pow(1300f / 600f, MathF.Min(1f, t / 0.06f));
            float env = MathF.Min(1f, t / 0.003f) * (1f - x) * (1f - x);
            float p = osc.Step(f);
            b[i] = env * (Dsp.Sin(p) + 0.15f * Dsp.Sin(2 * p));
        }
    }

    // A part that did not fit: two soft falling notes, "uh-uh", as it goes back.
    static void Nope(Span<float> b, int n)
    {
        var osc = new Osc();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            bool second = t >= 0.13f;
            float local = second ? t - 0.13f : t;
            float f = (second ? 330f : 440f) * (1f - 0.12f * local / 0.13f);
            float env = MathF.Min(1f, local / 0.006f) * MathF.Exp(-local / 0.05f);
            float p = osc.Step(f);
            b[i] = env * (Dsp.Sin(p) + 0.35f * Dsp.Sin(2 * p) + 0.1f * Dsp.Sin(3 * p));
        }
    }

        // Part snapping home: a click, a rising pop and a low thud under it.
    static void Pop(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0004);
        var thud = new Osc();
        var pop = new Osc();
        var click = new Svf();
        click.Set(2500, 1.2);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float thudF = 90f + 110f * MathF.Exp(-t / 0.02f);
            float popF = 420f + 480f * (1f - MathF.Exp(-t / 0.012f));
            float s = 0.7f * MathF.Exp(-t / 0.045f) * thud.Next(thudF)
                + 0.5f * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.018f) * pop.Next(popF)
                + 1.2f * MathF.Exp(-t / 0.002f) * click.Band(rng.Bipolar());
            b[i] = s;
        }
    }

    // Keypad beep: a soft square (a few odd harmonics) so it reads as electronic without biting.
    static void Beep(Span<float> b, int n)
    {
        var osc = new Osc();
        for (int i = 0; i < n; i++)
        {
            float p = osc.Step(1200);
            b[i] = Dsp.Sin(p) + 0.2f * Dsp.Sin(3 * p) + 0.06f * Dsp.Sin(5 * p);
        }
        Dsp.EdgeFades(b, n, 0.004, 0.025);
    }
}
