using System.Buffers;

namespace CarWorkshop.Desktop.Audio;

/// <summary>Renders the game's sound effects and background tune from code, as mono 16-bit PCM.</summary>
/// <remarks>
/// Everything is mixed in a pooled float buffer and normalised to a per-sound peak, so the only
/// allocation a render leaves behind is its output array. Noise comes from a fixed-seed generator:
/// the same name always gives the same samples.
/// </remarks>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    delegate void Renderer(float[] buffer, int length);

    /// <param name="Peak">Target peak (full scale 1): the levels that make the sounds sit together.</param>
    /// <param name="Loop">A loop must join itself, so it gets no edge fades.</param>
    readonly record struct Recipe(string Name, double Seconds, float Peak, bool Loop, Renderer Render);

    static readonly Recipe[] recipes =
    [
        new("hiss", 2.0, 0.5f, false, Hiss),
        new("burst", 1.2, 0.8f, false, Burst),
        new("tap", 0.06, 0.45f, false, Tap),
        new("pop", 0.15, 0.8f, false, Pop),
        new("whoosh", 0.4, 0.55f, false, Whoosh),
        new("pickup", 0.08, 0.4f, false, Pickup),
        new("glue", 1.0, 0.4f, true, Glue),
        new("coins", 1.0, 0.75f, false, Coins),
        // A steady tone near the ear's most sensitive range: it needs far less peak than a click.
        new("beep", 0.12, 0.18f, false, Beep),
        // -10 dBFS: background music stays under the effects.
        new("tune", Tune.Seconds, 0.316f, true, Tune.Render),
    ];

    static readonly string[] names = BuildNames();

    /// <summary>Names that scene data may use as clip "synth:NAME".</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>Renders a named sound; false for an unknown name.</summary>
    public static bool TryRender(string name, out short[] samples)
    {
        foreach (var recipe in recipes)
        {
            if (recipe.Name == name)
            {
                samples = Render(recipe);
                return true;
            }
        }
        samples = [];
        return false;
    }

    static string[] BuildNames()
    {
        var result = new string[recipes.Length];
        for (int i = 0; i < recipes.Length; i++) result[i] = recipes[i].Name;
        return result;
    }

    static short[] Render(in Recipe recipe)
    {
        int length = (int)Math.Round(recipe.Seconds * SampleRate);
        // Room past the end for loops that cross-fade their own continuation into the start.
        float[] buffer = ArrayPool<float>.Shared.Rent(length + SampleRate);
        try
        {
            Array.Clear(buffer);
            recipe.Render(buffer, length);
            if (!recipe.Loop) Dsp.EdgeFades(buffer, length, 0.0015, 0.008);
            return Dsp.ToPcm(buffer, length, recipe.Peak);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(buffer);
        }
    }

    static int At(double seconds) => Dsp.Samples(seconds);

    // Welding torch: bright broadband noise with a low flame roar, a flutter and random crackles.
    static void Hiss(float[] b, int n)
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
            highPass += hpA * (w - highPass);
            roar += roarA * (rng.Bipolar() - roar);
            float body = 0.55f * (w - highPass) + 0.5f * band.Band(w) + 1.4f * roar;
            body *= 1f + 0.3f * flutter.Next(ref rng);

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

    // "Ta-da": a grace note, a rolled bright chord, sparkles trickling after, over a rising whoosh.
    static void Burst(float[] b, int n)
    {
        var rng = new Rng(0x5EED_0002);
        Voice.Whoosh(b, At(0.0), At(0.45), 500, 5000, 0.35f, ref rng);

        Voice.Ping(b, n, At(0.06), Music.Hz(79), Voice.Bell, 0.45f, 0.003, 0.09, 0.04);
        ReadOnlySpan<int> chord = [84, 88, 91, 96];
        for (int i = 0; i < chord.Length; i++)
            Voice.Ping(b, n, At(0.18 + 0.018 * i), Music.Hz(chord[i]), Voice.Bell, 0.4f, 0.003, 1.2, 0.05);

        ReadOnlySpan<int> sparkle = [96, 98, 100, 103, 105, 108];
        for (int i = 0; i < 16; i++)
        {
            double t = 0.24 + 0.8 * (i + 0.6 * rng.Unit()) / 16;
            float amp = 0.22f * (1f - 0.6f * i / 16f) * (0.6f + 0.4f * rng.Unit());
            int note = sparkle[(int)(rng.Unit() * sparkle.Length)];
            Voice.Ping(b, n, At(t), Music.Hz(note), Voice.Sparkle, amp, 0.001, 0.25, 0.03);
        }
        Dsp.EdgeFades(b, n, 0.002, 0.15);
    }

    // Soft UI tap: a short woody tick with a touch of noise for the contact.
    static void Tap(float[] b, int n)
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

    // Part snapping home: a click, a rising pop and a low thud under it.
    static void Pop(float[] b, int n)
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

    static void Whoosh(float[] b, int n)
    {
        var rng = new Rng(0x5EED_0005);
        Voice.Whoosh(b, 0, n, 400, 3200, 1f, ref rng);
    }

    static void Pickup(float[] b, int n)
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

    // Squeezing glue: a resonant noise band that squelches twice a second with a few wet blips.
    // The bed runs past the loop end and its continuation is cross-faded into the start.
    static void Glue(float[] b, int n)
    {
        var rng = new Rng(0x5EED_0006);
        int fade = At(0.1);
        var band = new Svf();
        float low = 0, lowA = Dsp.OnePole(220), soft = 0, softA = Dsp.OnePole(2500);
        for (int i = 0; i < n + fade; i++)
        {
            float t = (float)i / SampleRate;
            float squish = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * 2f * t);
            squish *= squish;
            if ((i & 15) == 0) band.Set(320 + 520 * squish, 3.0);
            float w = rng.Bipolar();
            low += lowA * (w - low);
            soft += softA * (band.Band(w) + 1.5f * low - soft);
            b[i] = (0.25f + 0.75f * squish) * soft;
        }
        for (int i = 0; i < fade; i++)
        {
            float x = (float)i / fade * MathF.PI * 0.5f;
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
                b[(start + i) % n] += 0.5f * env * env * osc.Next(f);
            }
        }
    }

    // Cash drawer: a mechanical clack, the register bell, then coins rattling down.
    static void Coins(float[] b, int n)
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

        Span<Partial> coin = stackalloc Partial[3];
        for (int k = 0; k < 24; k++)
        {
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

    // Keypad beep: a soft square (a few odd harmonics) so it reads as electronic without biting.
    static void Beep(float[] b, int n)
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

// Background loop: C major, 120 bpm, 8 bars (I V vi IV I V IV V) of mallet melody, plucked
// bass, off-beat chord plucks, a quiet pad and a soft kick/clap/hat beat. Every note is written
// modulo the loop length, so the tails of the last bar ring on into the start as they do when
// the loop plays: the seam needs no fade.
file static class Tune
{
    const int Bars = 8;
    const double Bpm = 120;
    const double Beat = 60 / Bpm;
    public const double Seconds = Bars * 4 * Beat;

    // (beat, length in beats, MIDI note)
    static readonly (double At, double Len, int Note)[] melody =
    [
        (0, .5, 72), (.5, .5, 76), (1, 1, 79), (2, .5, 76), (2.5, .5, 79), (3, 1, 84),
        (4, 1, 83), (5, 1, 79), (6, 1, 74), (7, 1, 79),
        (8, .5, 81), (8.5, .5, 84), (9, 1, 88), (10, 1, 84), (11, 1, 81),
        (12, 1, 77), (13, .5, 81), (13.5, .5, 79), (14, 1, 77), (15, 1, 76),
        (16, .5, 72), (16.5, .5, 76), (17, 1, 79), (18, .5, 76), (18.5, .5, 79), (19, 1, 84),
        (20, 1.5, 86), (21.5, .5, 84), (22, 1, 83), (23, 1, 79),
        (24, .5, 81), (24.5, .5, 79), (25, .5, 77), (25.5, .5, 81), (26, 1, 84), (27, 1, 81),
        (28, 1, 79), (29, .5, 81), (29.5, .5, 83), (30, 1, 86),
    ];

    static readonly int[] roots = [48, 43, 45, 41, 48, 43, 41, 43];

    static readonly int[][] chords =
    [
        [60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69],
        [60, 64, 67], [59, 62, 67], [60, 65, 69], [59, 62, 67],
    ];

    static readonly (double At, double Len, int Step)[] bassLine =
        [(0, 1, 0), (1.5, .5, 0), (2, 1, 7), (3, .5, 12), (3.5, .5, 7)];

    static int AtBeat(double beat) => Dsp.Samples(beat * Beat);

    public static void Render(float[] b, int n)
    {
        var rng = new Rng(0x5EED_0008);
        foreach (var (at, len, note) in melody)
            Voice.Ping(b, n, AtBeat(at), Music.Hz(note), Voice.Mallet, 0.3f, 0.003, len * Beat - 0.02, 0.08, wrap: true);

        for (int bar = 0; bar < Bars; bar++)
        {
            double first = bar * 4;
            foreach (var (at, len, step) in bassLine)
                Voice.Ping(b, n, AtBeat(first + at), Music.Hz(roots[bar] + step), Voice.Bass, 0.32f, 0.006, len * Beat - 0.04, 0.05, wrap: true);

            foreach (int note in chords[bar])
            {
                for (int off = 0; off < 4; off++)
                    Voice.Ping(b, n, AtBeat(first + off + 0.5), Music.Hz(note), Voice.Pluck, 0.07f, 0.004, 0.12, 0.06, wrap: true);
                float hz = Music.Hz(note);
                Voice.Ping(b, n, AtBeat(first), Music.Hz(note), Voice.Pad, 0.03f, 0.3, 4 * Beat - 0.1, 0.35, wrap: true);
            }

            for (int beat = 0; beat < 4; beat++)
            {
                int at = AtBeat(first + beat);
                if (beat % 2 == 0) Drums.Kick(b, n, at, 0.5f);
                else Drums.Clap(b, n, at, 0.12f, ref rng);
                Drums.Hat(b, n, at, 0.025f, ref rng);
                Drums.Hat(b, n, AtBeat(first + beat + 0.5), 0.045f, ref rng);
            }
        }
    }
}

file static class Drums
{
    public static void Kick(float[] b, int n, int start, float amp)
    {
        var osc = new Osc();
        int length = Dsp.Samples(0.3);
        for (int i = 0, j = start; i < length; i++, j = j + 1 == n ? 0 : j + 1)
        {
            float t = (float)i / SoundSynth.SampleRate;
            float env = Dsp.Strike(t, 0.002f, 0.09f, i, length);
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

/// <summary>One sine partial of a struck voice: frequency ratio, level, decay time constant (s).</summary>
file readonly record struct Partial(float Ratio, float Amp, float Tau);

file static class Voice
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
    public static void Ping(float[] b, int n, int start, float hz, ReadOnlySpan<Partial> partials, float amp,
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
    public static void Whoosh(float[] b, int start, int length, float lowHz, float topHz, float amp, ref Rng rng)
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

file static class Music
{
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

file static class Dsp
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
    public static void EdgeFades(float[] b, int n, double inSeconds, double outSeconds)
    {
        int fadeIn = Math.Min(n / 2, (int)(inSeconds * SoundSynth.SampleRate));
        int fadeOut = Math.Min(n / 2, (int)(outSeconds * SoundSynth.SampleRate));
        for (int i = 0; i < fadeIn; i++) b[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) b[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }

    public static short[] ToPcm(float[] b, int n, float peak)
    {
        float max = 0;
        for (int i = 0; i < n; i++) max = Math.Max(max, Math.Abs(b[i]));
        float scale = max > 0 ? peak * short.MaxValue / max : 0;
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = (short)MathF.Round(b[i] * scale);
        return pcm;
    }
}

/// <summary>Sine oscillator with a phase in turns; frequency may change every sample for sweeps.</summary>
file struct Osc
{
    public float Phase;

    /// <summary>Sine at the current phase, then advances.</summary>
    public float Next(float hz) => Dsp.Sin(Step(hz));

    /// <summary>Current phase, then advances: for waveforms built from harmonics of one phase.</summary>
    public float Step(float hz)
    {
        float phase = Phase;
        Phase += hz / SoundSynth.SampleRate;
        if (Phase >= 1f) Phase -= 1f;
        return phase;
    }
}

/// <summary>xorshift32: cheap, and the same sequence on every machine.</summary>
file struct Rng(uint seed)
{
    uint state = seed;

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Unit() * 2f - 1f;
}

/// <summary>Smoothly interpolated random values, a new target every `step` seconds; range [-1, 1].</summary>
file struct ValueNoise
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

/// <summary>Trapezoidal state-variable filter: stable while its cutoff sweeps.</summary>
file struct Svf
{
    float a1, a2, a3, k, ic1, ic2;
    float low, band;

    public void Set(double hz, double q)
    {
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
