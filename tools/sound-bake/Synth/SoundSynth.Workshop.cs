/*
 * Synthesises three workshop noises into the float buffer Render supplies, where n is the sound's
 * length in samples. Hiss mixes filtered noise with randomly triggered bursts, Glue swells a noise
 * band and adds short tones, and Whoosh leaves the work to Voice.Whoosh. The recipes mark Glue as
 * a loop, so it makes its own seam, using the extra second Render allocates past n.
 */
namespace SoundBake;

// The workshop's own noises: the torch, the glue nozzle, a part sliding in.
public static partial class SoundSynth
{
    // Welding torch: bright broadband noise with a low flame roar, a flutter and random crackles.
    static void Hiss(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0001);
        var flutter = new ValueNoise(0.045, ref rng);
        var band = new Svf();
        band.Set(4500, 0.9);
        float highPass = 0, roar = 0, crackle = 0, crackleDecay = 0, spit = 0, spitDecay = 0, spitTone = 0;
        float hpA = Dsp.OnePole(1500), roarA = Dsp.OnePole(250), spitA = Dsp.OnePole(3000);
        for (int i = 0; i < n; i++)
        {
            float w = rng.Bipolar();
            // Despite its name this follows the slow part of w; the high-passed signal is the
            // difference w - highPass used in body.
            highPass += hpA * (w - highPass);
            roar += roarA * (rng.Bipolar() - roar);
            float body = 0.55f * (w - highPass) + 0.5f * band.Band(w) + 1.4f * roar;
            body *= 1f + 0.3f * flutter.Next(ref rng);

            // Tested once per sample, so the odds give about 70 crackles a second on average; a
            // new one replaces what is left of the last.
            if (rng.Unit() < 70f / SampleRate)
            {
                crackle = 0.5f + rng.Unit();
                crackleDecay = Dsp.Decay(0.0002 + 0.001 * rng.Unit());
            }
            if (rng.Unit() < 7f / SampleRate)
            {
                spit = 0.8f + 0.6f * rng.Unit();
                spitDecay = Dsp.Decay(0.002 + 0.003 * rng.Unit());
            }
            spitTone += spitA * (rng.Bipolar() - spitTone);
            float pops = crackle * rng.Bipolar() + spit * 3f * spitTone;
            crackle *= crackleDecay;
            spit *= spitDecay;

            b[i] = body + pops;
        }
        Dsp.EdgeFades(b, n, 0.04, 0.12);
    }

    // Squeezing glue: a resonant noise band that squelches twice a second with a few wet blips.
    // The bed runs past the loop end and its continuation is cross-faded into the start.
    static void Glue(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0006);
        int fade = At(0.1);
        var band = new Svf();
        float low = 0, lowA = Dsp.OnePole(220), soft = 0, softA = Dsp.OnePole(2500);
        for (int i = 0; i < n + fade; i++)
        {
            float t = (float)i / SampleRate;
            // Two swells a second: 0 at t = 0, 1 at 0.25 s, 0 again at 0.5 s. Squaring narrows the
            // peaks.
            float squish = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * 2f * t);
            squish *= squish;
            // Retuning every 16 samples spares a tangent per sample; i = 0 qualifies, so the
            // filter is set before its first use.
            if ((i & 15) == 0) band.Set(320 + 520 * squish, 3.0);
            float w = rng.Bipolar();
            low += lowA * (w - low);
            soft += softA * (band.Band(w) + 1.5f * low - soft);
            b[i] = (0.25f + 0.75f * squish) * soft;
        }
        for (int i = 0; i < fade; i++)
        {
            float x = (float)i / fade * MathF.PI * 0.5f;
            // At i = 0 the result is wholly b[n], the sample that follows b[n - 1], so the loop
            // joins without a step. Sine and cosine gains keep the power of the two unrelated
            // noises level through the fade.
            b[i] = b[i] * MathF.Sin(x) + b[n + i] * MathF.Cos(x);
        }

        ReadOnlySpan<double> blips = [0.18, 0.43, 0.68, 0.93];
        for (int k = 0; k < blips.Length; k++)
        {
            var osc = new Osc();
            int start = At(blips[k]);
            int length = At(0.045);
            float up = k % 2 == 0 ? 1f : 1.2f;
            for (int i = 0; i < length; i++)
            {
                float t = (float)i / SampleRate;
                float env = MathF.Sin(MathF.PI * i / length);
                float f = (220f + 380f * t / 0.045f) * up;
                // The modulo keeps a blip inside the loop if its time is moved late; the last one
                // now ends at 0.975 s.
                b[(start + i) % n] += 0.5f * env * env * osc.Next(f);
            }
        }
    }

    static void Whoosh(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0005);
        Voice.Whoosh(b, 0, n, 400, 3200, 1f, ref rng);
    }
}
