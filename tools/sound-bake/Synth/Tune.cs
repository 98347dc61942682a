namespace SoundBake;

// Background loop: C major, 120 bpm, 8 bars (I V vi IV I V IV V) of mallet melody, plucked
// bass, off-beat chord plucks, a quiet pad and a soft kick/clap/hat beat. Every note is written
// modulo the loop length, so the tails of the last bar ring on into the start as they do when
// the loop plays: the seam needs no fade.
internal static class Tune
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

    public static void Render(Span<float> b, int n)
    {
        var rng = new Rng(0x5EED_0008);
        foreach (var (at, len, note) in melody)
            Voice.Ping(b, n, AtBeat(at), Pitch.Hz(note), Voice.Mallet, 0.3f, 0.003, len * Beat - 0.02, 0.08, wrap: true);

        for (int bar = 0; bar < Bars; bar++)
        {
            double first = bar * 4;
            foreach (var (at, len, step) in bassLine)
                Voice.Ping(b, n, AtBeat(first + at), Pitch.Hz(roots[bar] + step), Voice.Bass, 0.32f, 0.006, len * Beat - 0.04, 0.05, wrap: true);

            foreach (int note in chords[bar])
            {
                for (int off = 0; off < 4; off++)
                    Voice.Ping(b, n, AtBeat(first + off + 0.5), Pitch.Hz(note), Voice.Pluck, 0.07f, 0.004, 0.12, 0.06, wrap: true);
                float hz = Pitch.Hz(note);
                Voice.Ping(b, n, AtBeat(first), Pitch.Hz(note), Voice.Pad, 0.03f, 0.3, 4 * Beat - 0.1, 0.35, wrap: true);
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
