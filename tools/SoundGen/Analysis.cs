/*
 * Turns float sample arrays, one per channel, into numbers and a text report about a sound. Report
 * is the path through it all: it takes levels from Measure, adds SeamStep and SecondRange when the
 * audio is marked as a loop, then draws the bands from OctaveBands, which runs Fft on overlapping
 * windows. Measurements stay linear until LevelStats.Db converts them for printing; only the bands
 * come back in decibels. No state is kept between calls, and the samples are only read.
 */
using System.Numerics;
using System.Text;

namespace SoundGen;

/// <summary>
/// Peak and Rms are linear amplitudes with 1 as full scale; Dc is the signed mean.
/// </summary>
public readonly record struct LevelStats(double Peak, double Rms, double Dc, int ClippedSamples)
{
    /// <summary>
    /// Uses the amplitude rule, so 0.5 gives about -6.0 dB; silence gives negative infinity.
    /// </summary>
    public static double Db(double value) => value > 0 ? 20 * Math.Log10(value) : double.NegativeInfinity;
}

/// <summary>What can be checked of a sound without hearing it: levels, spectrum, and whether a loop joins up.</summary>
public static class Analysis
{
    /// <summary>
    /// OctaveBands works out a band's index from the first centre alone, so each entry must stay
    /// about double the one before.
    /// </summary>
    static readonly double[] BandCentres = [31, 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000];

    public static LevelStats Measure(float[][] channels)
    {
        double peak = 0, sum = 0, sumSquares = 0;
        int clipped = 0;
        long count = 0;
        foreach (var c in channels)
            foreach (float v in c)
            {
                double a = Math.Abs(v);
                if (a > peak) peak = a;
                // Full scale itself counts as clipped, on either side of zero.
                if (a >= 1) clipped++;
                sum += v;
                sumSquares += (double)v * v;
                count++;
            }
        // With no samples, all levels are zero, which avoids dividing by zero.
        return count == 0 ? default : new LevelStats(peak, Math.Sqrt(sumSquares / count), sum / count, clipped);
    }

    /// <summary>
    /// The step from a loop's last sample back to its first, as a multiple of the largest step inside the
    /// sound (99th percentile): near or below 1 the join is as smooth as the sound itself.
    /// </summary>
    public static double SeamStep(float[][] channels)
    {
        // The worst channel decides. Each channel needs at least two samples, or there is no step
        // to compare with.
        double worst = 0;
        foreach (var c in channels)
        {
            var steps = new double[c.Length - 1];
            for (int n = 1; n < c.Length; n++) steps[n - 1] = Math.Abs(c[n] - c[n - 1]);
            Array.Sort(steps);
            // The floor keeps a silent or constant channel from dividing by zero.
            double typical = Math.Max(steps[(int)(steps.Length * 0.99)], 1e-6);
            worst = Math.Max(worst, Math.Abs(c[0] - c[^1]) / typical);
        }
        return worst;
    }

    /// <summary>RMS of the quietest and the loudest whole second: a dropout or a blast inside a loop shows here.</summary>
    public static (double Quietest, double Loudest) SecondRange(float[][] channels, int sampleRate)
    {
        double quietest = double.MaxValue, loudest = 0;
        // Windows are one second long and start every half second; a tail that doesn't fill a
        // window is left out.
        for (int start = 0; start + sampleRate <= channels[0].Length; start += sampleRate / 2)
        {
            double sum = 0;
            foreach (var c in channels)
                for (int n = start; n < start + sampleRate; n++) sum += (double)c[n] * c[n];
            double rms = Math.Sqrt(sum / (sampleRate * channels.Length));
            quietest = Math.Min(quietest, rms);
            loudest = Math.Max(loudest, rms);
        }
        // Also covers a sound shorter than a second, where no window ran and quietest still holds
        // its starting value.
        return loudest == 0 ? (0, 0) : (quietest, loudest);
    }

    /// <summary>Power per octave band, in dB below the strongest band.</summary>
    public static double[] OctaveBands(float[][] channels, int sampleRate)
    {
        const int size = 4096;
        var power = new double[BandCentres.Length];
        var window = Enumerable.Range(0, size).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size)).ToArray();
        var frame = new Complex[size];
        int length = channels[0].Length;
        // Math.Max lets a sound shorter than one window still get a single frame, padded with
        // zeros below.
        for (int start = 0; start + size <= Math.Max(length, size); start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                int n = start + i;
                double v = 0;
                if (n < length) foreach (var c in channels) v += c[n];
                frame[i] = v * window[i];
            }
            Fft(frame);
            // Bin 0 is the constant offset and has no octave; the upper half mirrors the lower for
            // real input.
            for (int bin = 1; bin < size / 2; bin++)
            {
                double hz = (double)bin * sampleRate / size;
                // Rounds to the nearest centre in octaves: 440 Hz gives log2(440 / 31) = 3.8, so
                // band 4, the 500 Hz one.
                int band = (int)Math.Round(Math.Log2(hz / BandCentres[0]));
                if (band >= 0 && band < power.Length) power[band] += frame[bin].Magnitude * frame[bin].Magnitude;
            }
        }
        double max = power.Max();
        return [.. power.Select(p => max > 0 && p > 0 ? 10 * Math.Log10(p / max) : -120)];
    }

    public static string Report(string name, Audio audio)
    {
        var stats = Measure(audio.Channels);
        var text = new StringBuilder();
        text.Append($"{name}: {audio.Seconds:0.00} s, {audio.Channels.Length} ch, peak {LevelStats.Db(stats.Peak):0.0} dBFS, ")
            .Append($"RMS {LevelStats.Db(stats.Rms):0.0} dBFS, DC {stats.Dc:0.00000}, clipped {stats.ClippedSamples}");
        if (audio.Loop)
        {
            var (quietest, loudest) = SecondRange(audio.Channels, audio.SampleRate);
            text.Append($", loop seam step {SeamStep(audio.Channels):0.00}x, seconds from {LevelStats.Db(quietest):0.0} to {LevelStats.Db(loudest):0.0} dB RMS");
        }
        text.AppendLine();
        var bands = OctaveBands(audio.Channels, audio.SampleRate);
        for (int b = 0; b < bands.Length; b++)
        {
            string label = BandCentres[b] >= 1000 ? $"{BandCentres[b] / 1000:0}k" : $"{BandCentres[b]:0}";
            // One mark per 2 dB above -60: the strongest band gets 30, one at -20 dB gets 20.
            int bar = (int)Math.Max(0, Math.Round((bands[b] + 60) / 2));
            text.AppendLine($"    {label,5} Hz {bands[b],6:0.0} dB {new string('#', bar)}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Transforms in place; the length must be a power of two.
    /// </summary>
    static void Fft(Complex[] data)
    {
        int n = data.Length;
        // Puts the data in bit-reversed order, j being i with its bits mirrored: for n = 8, 1
        // swaps with 4 and 3 with 6. The i < j test stops a pair being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }
        // Merges neighbouring transforms of half the length into ones of len, until one spans the
        // array.
        for (int len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var a = data[i + k];
                    var b = data[i + k + len / 2] * w;
                    data[i + k] = a + b;
                    data[i + k + len / 2] = a - b;
                    w *= step;
                }
            }
        }
    }
}
