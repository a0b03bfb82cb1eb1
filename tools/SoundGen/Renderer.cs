namespace SoundGen;

/// <summary>Rendered sound: one sample array per channel, values in -1..1.</summary>
public sealed record Audio(float[][] Channels, int SampleRate, bool Loop)
{
    public int Length => Channels[0].Length;
    public double Seconds => (double)Length / SampleRate;
}

/// <summary>Plays every track's notes, mixes them with their sends through the echo and the room, and levels the result.</summary>
public static class Renderer
{
    const double Ceiling = 0.891; // -1 dBFS: room for the encoder's overshoot
    const double SilenceBelowPeak = 1e-3; // a one-shot's tail ends 60 dB under its peak

    public static Audio Render(SoundSource source, int sampleRate, int channels)
    {
        double spb = source.SecondsPerBeat;
        bool stereo = channels == 2;
        // A loop is played twice and its second pass kept: that pass opens with the tails (notes, echoes,
        // room) that the end of the first pass leaves ringing, so the end of the file runs on into its start.
        int loopLength = source.Loop ? (int)Math.Round(source.Length!.Value * spb * sampleRate) : 0;
        int passes = source.Loop ? 2 : 1;
        int total = source.Loop ? 2 * loopLength : (int)Math.Ceiling((source.EndBeat * spb + Tail(source, spb)) * sampleRate);

        var left = new float[total];
        var right = new float[total];
        var reverbSend = new float[total];
        var delaySend = new float[total];
        for (int t = 0; t < source.Tracks.Count; t++)
        {
            var track = source.Tracks[t];
            var instrument = track.Instrument;
            double pan = stereo ? track.Pan ?? instrument.Pan : 0;
            double angle = (pan + 1) * Math.PI / 4;
            double gainL = stereo ? Math.Cos(angle) * Math.Sqrt(2) : 1, gainR = stereo ? Math.Sin(angle) * Math.Sqrt(2) : 1;
            for (int i = 0; i < track.Notes.Count; i++)
            {
                var note = track.Notes[i];
                // The same seed on every pass, so a loop's two passes are the same sound sample for sample.
                int seed = t * 100_003 + i;
                // Only ever late, never early: a note on the loop's first beat must not start before the loop does.
                var feel = new Random(~seed);
                int late = (int)(feel.NextDouble() * track.LateBy * sampleRate);
                double velocity = note.Velocity * (1 - feel.NextDouble() * track.SofterBy);
                var voice = Voice.Render(instrument, note.Frequency, velocity, note.Beats * note.Gate * spb, sampleRate, seed);
                for (int pass = 0; pass < passes; pass++)
                {
                    int start = (int)Math.Round(note.Beat * spb * sampleRate) + late + pass * loopLength;
                    int end = Math.Min(total, start + voice.Length);
                    for (int n = start; n < end; n++)
                    {
                        float v = voice[n - start];
                        left[n] += (float)(v * gainL);
                        right[n] += (float)(v * gainR);
                        reverbSend[n] += (float)(v * instrument.ReverbSend);
                        delaySend[n] += (float)(v * instrument.DelaySend);
                    }
                }
            }
        }

        if (source.Delay is { } delay)
        {
            var (wetL, wetR) = Delay.Process(delaySend, delay, spb, sampleRate, stereo);
            for (int n = 0; n < total; n++)
            {
                left[n] += (float)(wetL[n] * delay.Level);
                right[n] += (float)(wetR[n] * delay.Level);
                // Echoes go into the room too, or they would sound pasted on.
                reverbSend[n] += (float)((wetL[n] + wetR[n]) * 0.5 * delay.Level);
            }
        }
        if (source.Reverb is { } reverb)
        {
            var (wetL, wetR) = new Reverb(reverb, sampleRate).Process(reverbSend);
            for (int n = 0; n < total; n++)
            {
                left[n] += (float)(wetL[n] * reverb.Level);
                right[n] += (float)((stereo ? wetR[n] : wetL[n]) * reverb.Level);
            }
        }

        float[][] output = stereo ? [left, right] : [left];
        foreach (var channel in output) BlockDc(channel, sampleRate);
        if (source.Loop) output = [.. output.Select(c => c[loopLength..])];
        else output = TrimTail(output, sampleRate);
        Level(output, source.Normalize, source.NormalizeDb);
        return new Audio(output, sampleRate, source.Loop);
    }

    // A 10 Hz high-pass: lopsided waves and drive leave an offset that would waste headroom and thump on start.
    static void BlockDc(float[] samples, int sampleRate)
    {
        double r = Math.Exp(-2 * Math.PI * 10 / sampleRate), previousIn = 0, previousOut = 0;
        for (int n = 0; n < samples.Length; n++)
        {
            double x = samples[n];
            previousOut = x - previousIn + r * previousOut;
            previousIn = x;
            samples[n] = (float)previousOut;
        }
    }

    // How long a one-shot may ring after its last note: the longest release, echoes down to -60 dB, the room.
    static double Tail(SoundSource source, double spb)
    {
        double tail = source.Instruments.Values.Select(i => i.Envelope.Release).DefaultIfEmpty(0).Max();
        if (source.Delay is { } d && d.Feedback > 0)
            tail += d.Beats * spb * Math.Min(40, Math.Log(0.001) / Math.Log(d.Feedback));
        if (source.Reverb is { } r) tail += 1 + 6 * r.Size;
        return tail;
    }

    static float[][] TrimTail(float[][] channels, int sampleRate)
    {
        double floor = Analysis.Measure(channels).Peak * SilenceBelowPeak;
        int last = 0;
        foreach (var c in channels)
            for (int n = c.Length - 1; n > last; n--)
                if (Math.Abs(c[n]) > floor) { last = n; break; }
        int length = Math.Min(channels[0].Length, last + 1 + sampleRate / 100);
        int fade = Math.Min(length, sampleRate / 50);
        var trimmed = channels.Select(c => c[..length]).ToArray();
        foreach (var c in trimmed)
            for (int k = 0; k < fade; k++)
                c[length - 1 - k] *= (float)k / fade;
        return trimmed;
    }

    // Brings the sound to its target peak or loudness, never letting a peak past the ceiling.
    static void Level(float[][] channels, NormalizeMode mode, double targetDb)
    {
        var stats = Analysis.Measure(channels);
        if (stats.Peak <= 0) return;
        double target = Math.Pow(10, targetDb / 20);
        double gain = mode == NormalizeMode.Peak ? Math.Min(target, Ceiling) / stats.Peak : target / stats.Rms;
        gain = Math.Min(gain, Ceiling / stats.Peak);
        foreach (var c in channels)
            for (int n = 0; n < c.Length; n++)
                c[n] = (float)(c[n] * gain);
    }
}
