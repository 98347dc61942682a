namespace SoundBake;

/// <summary>Sine oscillator with a phase in turns; frequency may change every sample for sweeps.</summary>
internal struct Osc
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
