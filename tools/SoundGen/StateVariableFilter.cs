namespace SoundGen;

/// <summary>
/// A trapezoidal state-variable filter: stays stable while its cutoff moves every few samples, which
/// swept and enveloped filters need.
/// </summary>
sealed class StateVariableFilter(FilterKind kind, double q)
{
    readonly double _k = 1 / q;
    double _a1, _a2, _a3, _ic1, _ic2;

    public void SetCutoff(double hz, int sampleRate)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(hz, 10, sampleRate * 0.45) / sampleRate);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return kind switch
        {
            FilterKind.Lowpass => v2,
            FilterKind.Bandpass => v1,
            FilterKind.Highpass => v0 - _k * v1 - v2,
            _ => v0 - _k * v1,
        };
    }
}
