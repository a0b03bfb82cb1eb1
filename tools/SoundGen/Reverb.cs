/*
 * Adds room sound to a mono send. Process feeds each sample, scaled down, to both sides; Side sums
 * that side's combs, which run in parallel, and passes the sum through its allpasses in series.
 * The delay buffers keep their contents between calls, so a new sound needs a new Reverb.
 */
namespace SoundGen;

/// <summary>
/// A room of eight damped feedback combs and four allpasses per side (the classic Schroeder-Moorer layout),
/// the right side a little longer than the left so a mono send comes back wide.
/// </summary>
sealed class Reverb
{
    /// <summary>
    /// Delay lengths in samples at 44100 Hz, which the constructor scales to the actual rate: at
    /// 22050 Hz, 1116 becomes 558.
    /// </summary>
    static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllpassTunings = [556, 441, 341, 225];
    const int StereoSpread = 23;
    const double InputGain = 0.015;

    readonly Comb[][] _combs;
    readonly Allpass[][] _allpasses;

    public Reverb(ReverbSpec spec, int sampleRate)
    {
        double scale = sampleRate / 44100.0;
        // A size of 0 to 1 gives 0.7 to 0.98. It must stay below 1, or the combs would never die
        // away.
        double feedback = 0.7 + 0.28 * spec.Size;
        double damp = 0.4 * spec.Damp;
        _combs = [.. Enumerable.Range(0, 2).Select(side =>
            CombTunings.Select(t => new Comb((int)((t + side * StereoSpread) * scale), feedback, damp)).ToArray())];
        _allpasses = [.. Enumerable.Range(0, 2).Select(side =>
            AllpassTunings.Select(t => new Allpass((int)((t + side * StereoSpread) * scale))).ToArray())];
    }

    /// <summary>The wet signal of the send, left and right.</summary>
    public (float[] Left, float[] Right) Process(float[] send)
    {
        var left = new float[send.Length];
        var right = new float[send.Length];
        for (int n = 0; n < send.Length; n++)
        {
            double input = send[n] * InputGain;
            left[n] = (float)Side(0, input);
            right[n] = (float)Side(1, input);
        }
        return (left, right);
    }

    double Side(int side, double input)
    {
        double sum = 0;
        foreach (var comb in _combs[side]) sum += comb.Process(input);
        foreach (var allpass in _allpasses[side]) sum = allpass.Process(sum);
        return sum;
    }

    /// <summary>
    /// An echo that repeats every length samples, its feedback smoothed by a one-pole low-pass.
    /// With feedback 0.924 and damp 0.2, an impulse of 1 returns as 1, then as 0.8 * 0.924 = 0.739.
    /// </summary>
    sealed class Comb(int length, double feedback, double damp)
    {
        readonly double[] _buffer = new double[length];
        int _index;
        double _store;

        public double Process(double input)
        {
            double output = _buffer[_index];
            _store = output * (1 - damp) + _store * damp;
            _buffer[_index] = input + _store * feedback;
            if (++_index == _buffer.Length) _index = 0;
            return output;
        }
    }

    sealed class Allpass(int length)
    {
        readonly double[] _buffer = new double[length];
        int _index;

        public double Process(double input)
        {
            // The old sample is read before its slot is overwritten, which makes the delay exactly
            // length samples.
            double delayed = _buffer[_index];
            _buffer[_index] = input + delayed * 0.5;
            if (++_index == _buffer.Length) _index = 0;
            return delayed - input;
        }
    }
}
