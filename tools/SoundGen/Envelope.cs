namespace SoundGen;

/// <summary>Attack, decay, sustain, release: a linear rise, exponential falls (as a struck or bowed thing fades).</summary>
static class Envelope
{
    /// <summary>Level at time t of a note held for gate seconds.</summary>
    public static double Level(EnvelopeSpec e, double t, double gate)
    {
        if (t <= gate) return Held(e, t);
        double r = (t - gate) / e.Release;
        if (r >= 1) return 0;
        // -60 dB at the end of the release, and the last tenth ramps to zero so nothing is cut off.
        return Held(e, gate) * Math.Exp(-6.9 * r) * Math.Min(1, (1 - r) * 10);
    }

    /// <summary>How long a note sounds: a note that decays to silence ends there even if held longer.</summary>
    public static double Duration(EnvelopeSpec e, double gate) =>
        (e.Sustain <= 0 ? Math.Min(gate, e.Attack + 2 * e.Decay) : gate) + e.Release;

    static double Held(EnvelopeSpec e, double t)
    {
        if (t < e.Attack) return t / e.Attack;
        double x = (t - e.Attack) / e.Decay;
        return e.Sustain + (1 - e.Sustain) * Math.Exp(-4.6 * x);
    }
}
