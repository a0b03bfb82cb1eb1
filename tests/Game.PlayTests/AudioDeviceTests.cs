using Engine;

namespace Game.PlayTests;

/// <summary>
/// The sound device for real: the probe (this assembly as a program) plays through MonoGame and OpenAL
/// Soft, whose wave writer records the mix to a file we then measure.
/// </summary>
public class AudioDeviceTests
{
    // OpenAL reads these when it loads, so they must be in the child's environment from its start.
    static (int ExitCode, string Output) RunProbe(string drivers, string config) =>
        GameProcess.RunProbe(TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = drivers, ["ALSOFT_CONF"] = config }, "audio-probe");

    /// <summary>Loudness of each 50 ms of the recording (RMS over both channels, full scale 1).</summary>
    static List<float> Loudness(string wavPath)
    {
        using var pcm = WavStream.Parse(File.ReadAllBytes(wavPath), wavPath);
        int window = pcm.SampleRate / 20 * pcm.Channels;
        var buffer = new short[window];
        var levels = new List<float>();
        while (pcm.Read(buffer) == window)
        {
            double sum = 0;
            foreach (var s in buffer) sum += (s / 32767.0) * (s / 32767.0);
            levels.Add((float)Math.Sqrt(sum / window));
        }
        return levels;
    }

    /// <summary>
    /// Runs of nearly equal loudness, at least four windows long, in order. A blip of under four windows
    /// inside a run (the mixer falling behind for a moment on a busy machine) does not split it.
    /// </summary>
    static List<(float Level, int Windows)> Plateaus(List<float> levels)
    {
        var runs = new List<(float Level, int Windows)>();
        int i = 0, lastEnd = -1;
        while (i < levels.Count)
        {
            int j = i + 1;
            while (j < levels.Count && Math.Abs(levels[j] - levels[i]) < 0.01f) j++;
            if (j - i >= 4)
            {
                if (runs.Count > 0 && i - lastEnd < 4 && Math.Abs(runs[^1].Level - levels[i]) < 0.01f)
                    runs[^1] = (runs[^1].Level, runs[^1].Windows + (j - lastEnd));
                else
                    runs.Add((levels[i], j - i));
                lastEnd = j;
            }
            i = j;
        }
        // Silence before the first sound and after the last is not part of the script.
        while (runs.Count > 0 && runs[0].Level < 0.01f) runs.RemoveAt(0);
        return runs;
    }

    /// <summary>How far behind the probe the mixer may fall, in windows of 50 ms.</summary>
    const int MixerLagWindows = 10;

    [Fact]
    public void Music_volume_mute_stop_and_a_one_shot_reach_the_device_at_their_levels()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"audio-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");

            var (exit, output) = RunProbe("wave", conf);
            Assert.True(exit == 0, output);
            Assert.Contains("probe: played", output);
            Assert.DoesNotContain("No audio device", output);

            var runs = Plateaus(Loudness(wav));
            // A sine of amplitude a has an RMS of a / sqrt 2.
            float music = AudioProbe.MusicAmplitude / MathF.Sqrt(2), sound = AudioProbe.SoundAmplitude / MathF.Sqrt(2);
            float[] expected = [music * 0.5f, 0, music, 0, sound, 0];
            Assert.True(runs.Count == expected.Length, "plateaus: " + string.Join(", ", runs));
            for (int k = 0; k < expected.Length; k++)
                Assert.True(Math.Abs(runs[k].Level - expected[k]) < 0.02f, $"segment {k}: expected {expected[k]:0.000}, got {runs[k].Level:0.000}");
            // Each scripted segment lasts at least as long as the probe really took over it (half a second, or
            // more on a busy machine), the one-shot as long as its clip: a window of 50 ms each, give or take the
            // edges. The mixer runs on a thread of its own that a loaded machine can leave behind by a few hundred
            // milliseconds, and a change reaches the recording that much later: a probe-timed segment may run up
            // to half a second longer.
            var took = output.Split('\n').Where(l => l.StartsWith(AudioProbe.SegmentLine, StringComparison.Ordinal))
                .Select(l => double.Parse(l[AudioProbe.SegmentLine.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.True(took.Count >= 4, output);
            for (int k = 0; k < 5; k++)
            {
                int windows = (int)Math.Round((k < 4 ? took[k] : AudioProbe.SegmentSeconds * 1000) / 50);
                int lag = k < 4 ? MixerLagWindows : 0;
                Assert.True(runs[k].Windows >= windows - 2 && runs[k].Windows <= windows + 2 + lag,
                    $"segment {k}: {runs[k].Windows} windows of 50 ms, expected about {windows}; plateaus: {string.Join(", ", runs)}; the probe took {string.Join(", ", took)} ms");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_device_the_probe_runs_silent_and_warns_once()
    {
        var (exit, output) = RunProbe("no-such-driver", "/dev/null");
        Assert.True(exit == 0, output);
        Assert.Contains("probe: silent", output);
        Assert.Single(output.Split('\n'), l => l.Contains("No audio device"));
    }

    [SkippableFact]
    public void A_machine_without_a_sound_device_gets_one_warning_of_our_own_and_nothing_from_the_sound_libraries()
    {
        GameProcess.RequireDisplay();
        Skip.If(Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*").Any(), "this machine has a sound card");
        Skip.If(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is { Length: > 0 }, "a sound driver is chosen for the tests");

        var (exit, output) = GameProcess.Run(TimeSpan.FromSeconds(60), "--smoke", "--frames", "3");

        Assert.True(exit == 0, output);
        Assert.Single(output.Split('\n'), l => l.Contains("No audio device"));
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AL lib", output);
    }
}
