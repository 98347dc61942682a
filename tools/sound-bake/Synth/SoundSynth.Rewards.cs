/*
 * Adds two reward sounds to the zeroed float buffer that Render passes in, with n as the sound's
 * length in samples. Burst layers a Voice.Whoosh under Voice.Ping notes, while Coins builds its
 * clack sample by sample and then adds pings. Each draws from one fixed-seed generator, so adding
 * or moving a draw changes the random values after it.
 */
namespace SoundBake;

// The pay-offs: the finale's ta-da and the cash drawer.
public static partial class SoundSynth
{
    // "Ta-da": a grace note, a rolled bright chord, sparkles trickling after, over a rising whoosh.
    static void Burst(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0002);
        Voice.Whoosh(b, At(0.0), At(0.45), 500, 5000, 0.35f, ref rng);

        Voice.Ping(b, n, At(0.06), Pitch.Hz(79), Voice.Bell, 0.45f, 0.003, 0.09, 0.04);
        ReadOnlySpan<int> chord = [84, 88, 91, 96];
        for (int i = 0; i < chord.Length; i++)
            Voice.Ping(b, n, At(0.18 + 0.018 * i), Pitch.Hz(chord[i]), Voice.Bell, 0.4f, 0.003, 1.2, 0.05);

        ReadOnlySpan<int> sparkle = [96, 98, 100, 103, 105, 108];
        for (int i = 0; i < 16; i++)
        {
            // Sixteen slots of 0.05 s, each note landing in the first 60% of its own: i = 4 starts
            // between 0.44 and 0.47 s, so the notes stay in order.
            double t = 0.24 + 0.8 * (i + 0.6 * rng.Unit()) / 16;
            float amp = 0.22f * (1f - 0.6f * i / 16f) * (0.6f + 0.4f * rng.Unit());
            // Unit() stays below 1, so the cast gives 0 to 5 and cannot index past the table.
            int note = sparkle[(int)(rng.Unit() * sparkle.Length)];
            Voice.Ping(b, n, At(t), Pitch.Hz(note), Voice.Sparkle, amp, 0.001, 0.25, 0.03);
        }
        Dsp.EdgeFades(b, n, 0.002, 0.15);
    }

    // Cash drawer: a mechanical clack, the register bell, then coins rattling down.
    static void Coins(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0007);
        var thud = new Osc();
        float clack = 0, clackA = Dsp.OnePole(1500);
        for (int i = 0; i < At(0.08); i++)
        {
            float t = (float)i / SampleRate;
            clack += clackA * (rng.Bipolar() - clack);
            b[i] += 1.5f * MathF.Exp(-t / 0.008f) * clack + 0.3f * MathF.Exp(-t / 0.03f) * thud.Next(120);
        }

        Voice.Ping(b, n, At(0.05), 1760, Voice.RegisterBell, 0.5f, 0.001, 0.9, 0.05);

        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        Span<Partial> coin = stackalloc Partial[3];
        for (int k = 0; k < 24; k++)
        {
            // The power above 1 crowds the early coins: the first slot is about 11 ms wide, the
            // last about 37 ms.
            double t = 0.12 + 0.68 * Math.Pow((k + rng.Unit()) / 24, 1.3);
            float f = 2800f + 3200f * rng.Unit();
            coin[0] = new(1f, 1f, 0.01f + 0.03f * rng.Unit());
            coin[1] = new(1.34f + 0.1f * rng.Unit(), 0.6f, 0.012f);
            coin[2] = new(2.1f + 0.5f * rng.Unit(), 0.35f, 0.008f);
            float amp = (0.12f + 0.2f * rng.Unit()) * (1f - 0.5f * k / 24f);
            Voice.Ping(b, n, At(t), f, coin, amp, 0.0005, 0.12, 0.01);
        }
        Dsp.EdgeFades(b, n, 0.001, 0.05);
    }
}
