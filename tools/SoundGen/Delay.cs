namespace SoundGen;

/// <summary>
/// An echo whose repeats bounce between left and right (in stereo) and lose their top end each time,
/// as tape echoes do, so they sit behind the dry sound instead of on top of it.
/// </summary>
static class Delay
{
    public static (float[] Left, float[] Right) Process(float[] send, DelaySpec spec, double secondsPerBeat,
        int sampleRate, bool stereo)
    {
        int length = Math.Max(1, (int)Math.Round(spec.Beats * secondsPerBeat * sampleRate));
        var lineL = new double[length];
        var lineR = new double[length];
        var left = new float[send.Length];
        var right = new float[send.Length];
        double toneCoefficient = Math.Exp(-2 * Math.PI * spec.Tone / sampleRate);
        double lowL = 0, lowR = 0;
        int index = 0;
        for (int n = 0; n < send.Length; n++)
        {
            double outL = lineL[index], outR = lineR[index];
            lowL = outL + (lowL - outL) * toneCoefficient;
            lowR = outR + (lowR - outR) * toneCoefficient;
            if (stereo)
            {
                lineL[index] = send[n] + lowR * spec.Feedback;
                lineR[index] = lowL * spec.Feedback;
            }
            else lineL[index] = send[n] + lowL * spec.Feedback;
            left[n] = (float)outL;
            right[n] = (float)(stereo ? outR : outL);
            if (++index == length) index = 0;
        }
        return (left, right);
    }
}
