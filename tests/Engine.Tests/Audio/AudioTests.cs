/*
 * Checks audio playback without a sound device, and the decoding of WAV and Ogg data. The playback
 * tests put a FakeDevice behind Engine.Audio, act on an AudioSource, and read the result from the
 * voices the fake recorded. Its failure flags stand in for a missing or lost device, after which
 * the engine should go silent with a single warning. The decoding tests leave the device aside and
 * read samples straight from the streams, using WAV bytes built by Wav and an Ogg fixture.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Audio;

public class AudioTests : TestWorld
{
    /// <summary>Records what was asked of the device; can be told to fail like a missing one.</summary>
    sealed class FakeDevice : IAudioBackend
    {
        /// <summary>
        /// In order of playing, so index 1 is the voice of a test's second Play. Stopped voices
        /// stay in the list.
        /// </summary>
        public readonly List<Voice> Voices = new();
        public bool FailPlay, FailUpdate;

        public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
        {
            // Throws before a voice is recorded, so a failed call leaves Voices as it was.
            if (FailPlay) throw new InvalidOperationException("OpenAL device could not be opened");
            var v = new Voice { Clip = clip, Loop = loop, Volume = volume, Pan = pan, IsPlaying = true };
            Voices.Add(v);
            return v;
        }

        public void Update()
        {
            if (FailUpdate) throw new InvalidOperationException("device lost");
        }

        /// <summary>
        /// A voice never ends by itself here; IsPlaying turns false when Stop is called or a test
        /// sets it.
        /// </summary>
        public sealed class Voice : IAudioVoice
        {
            public AudioClip? Clip;
            public bool Loop;
            public float Volume { get; set; }
            public float Pan { get; set; }
            public bool IsPlaying { get; set; }
            public void Stop() => IsPlaying = false;
        }
    }

    readonly FakeDevice device = new();
    /// <summary>
    /// The empty data is enough because the fake device keeps the clip without decoding it.
    /// </summary>
    readonly AudioClip clip = new("Audio/4.wav", []);

    public AudioTests()
    {
        Engine.Audio.Backend = device;
        // The warning is given once, so it is re-armed here to let each test count its own.
        Engine.Audio.ResetWarning();
    }

    public override void Dispose()
    {
        // The fake is replaced before the base class tears the world down, so it is no longer the
        // backend during teardown or for later tests.
        Engine.Audio.Backend = new SilentAudio();
        base.Dispose();
    }

    AudioSource Music()
    {
        var source = new GameObject("AudioManager").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        return source;
    }

    [Fact]
    public void A_music_source_plays_loops_mutes_and_stops()
    {
        var music = Music();
        music.Volume = 0.5f;
        Assert.False(music.IsPlaying);
        music.Play();
        var voice = Assert.Single(device.Voices);
        Assert.Equal((true, 0.5f), (voice.Loop, voice.Volume));

        music.Mute = true;
        Assert.Equal(0f, voice.Volume);
        Assert.True(music.IsPlaying); // muted, not stopped
        // A volume set while muted is remembered but not passed on: the voice stays at 0 and takes
        // 0.8 when the mute is lifted.
        music.Volume = 0.8f;
        Assert.Equal(0f, voice.Volume);
        music.Mute = false;
        Assert.Equal(0.8f, voice.Volume);

        music.Play(); // from the start again: the old voice ends
        Assert.False(voice.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.False(device.Voices[1].IsPlaying);
    }

    [Fact]
    public void A_muted_source_starts_silent_and_switching_it_off_stops_it()
    {
        var music = Music();
        music.Mute = true;
        music.Play();
        Assert.Equal(0f, device.Voices[0].Volume);
        // Switching off the object is enough to stop the voice; Stop is not called on the source.
        music.GameObject.SetActive(false);
        Assert.False(device.Voices[0].IsPlaying);
    }

    [Fact]
    public void A_volume_fade_drives_the_voice_and_ends_with_the_source()
    {
        var music = Music();
        music.Volume = 0;
        music.Play();
        bool done = false;
        Tween.Volume(music, 1, 1f, Ease.OutSine, () => done = true);
        // Thirty frames of 1/60 s are half of the one-second fade, where OutSine gives sin(0.5 *
        // pi / 2), about 0.707. The 31 frames after it make 61, one more than the fade needs, so
        // rounding in the summed time cannot leave it unfinished.
        World.StepFrames(30);
        Assert.Equal(MathF.Sin(MathF.PI / 4), device.Voices[0].Volume, 3);
        World.StepFrames(31);
        Assert.True(done);
        Assert.Equal(1f, device.Voices[0].Volume);
    }

    /// <summary>
    /// The expected volumes fit 1 / distance in the x-y plane, held at 1 within one unit: 4 units
    /// give 0.25, 2 give 0.5. The pan follows the sideways offset, limited to 1, so 4 becomes 1
    /// while -0.5 stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 1f, 0f)]     // at the listener
    [InlineData(0f, 0f, 0f, 1f, 0f)]       // in front of it: depth does not count
    [InlineData(4f, 0f, -10f, 0.25f, 1f)]  // four units to the right
    [InlineData(0f, -2f, 5f, 0.5f, 0f)]    // two units below
    [InlineData(-0.5f, 0f, -10f, 1f, -0.5f)]
    public void One_shots_are_heard_from_the_camera(float x, float y, float z, float volume, float pan)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        AudioSource.PlayClipAtPoint(clip, new Vector3(x, y, z));
        var voice = Assert.Single(device.Voices);
        Assert.Equal((false, volume, pan), (voice.Loop, MathF.Round(voice.Volume, 4), MathF.Round(voice.Pan, 4)));
    }

    /// <summary>
    /// Three sounds are asked for and several frames pass, yet a single warning with the device's
    /// own message is expected, and no error.
    /// </summary>
    [Fact]
    public void Without_a_device_the_game_goes_on_silent_with_one_warning()
    {
        device.FailPlay = true;
        var music = Music();
        music.Play();
        AudioSource.PlayClipAtPoint(clip, Vector3.Zero);
        music.Play();
        Step(3);

        Assert.True(Engine.Audio.IsSilent);
        Assert.True(music.IsPlaying); // a looping source still counts as playing, unheard
        var warnings = Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("OpenAL device could not be opened", warnings[0].Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_device_lost_mid_run_falls_back_once_too()
    {
        Music().Play();
        // Play has already succeeded, so the failure comes from the device's Update during the
        // steps. Five frames must still log one warning.
        device.FailUpdate = true;
        Step(5);
        Assert.True(Engine.Audio.IsSilent);
        Assert.Single(Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The compiler fills in here with the path of this source file, so fixtures are found beside
    /// the source and not in the build output.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// Builds a WAV file in memory at 8000 Hz. BinaryWriter picks the field width from the
    /// argument's type: an int writes four bytes, a short two. The block size below therefore needs
    /// its cast, as the product of two shorts is an int. The LIST chunk before the data makes the
    /// parser step over a chunk it has no use for.
    /// </summary>
    static byte[] Wav(short format, short bits, short channels, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(8000);
        w.Write(8000 * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // an odd chunk with its pad byte
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row is format, bits, bytes and expected samples. 8-bit data is unsigned around 128, so
    /// 255 becomes 127 &lt;&lt; 8 and 0 becomes -32768. 16-bit data is little-endian: 34 12 reads
    /// as 0x1234. 24-bit data drops its lowest byte, FF. Floats are scaled by 32767 and truncated:
    /// 0.5 gives 16383 and -1 gives -32767.
    /// </summary>
    public static TheoryData<short, short, byte[], short[]> WavCases => new()
    {
        { 1, 8, [128, 255, 0], [0, 127 << 8, -32768] },
        { 1, 16, [0x34, 0x12, 0x00, 0x80], [0x1234, -32768] },
        { 1, 24, [0xFF, 0x34, 0x12], [0x1234] },
        { 3, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-1f)], [16383, -32767] },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_files_of_each_encoding_read_as_16_bit_samples(short format, short bits, byte[] data, short[] expected)
    {
        using var stream = WavStream.Parse(Wav(format, bits, 1, data));
        var buffer = new short[16];
        int n = stream.Read(buffer);
        // Read returns how many samples it wrote; the rest of the larger buffer is cut off before
        // comparing.
        Assert.Equal(expected, buffer[..n]);
        Assert.Equal((1, 8000), (stream.Channels, stream.SampleRate));
    }

    [Fact]
    public void Files_we_cannot_play_are_refused_with_their_name()
    {
        // The data opens like a WAV file but names AVI as its content, so checking RIFF alone
        // would not refuse it. The second case is a well-formed WAV with format 2 at 4 bits, which
        // is refused too.
        var e = Assert.Throws<InvalidDataException>(() => WavStream.Parse("RIFF0000AVI "u8.ToArray(), "Audio/x"));
        Assert.Contains("Audio/x", e.Message);
        Assert.Throws<InvalidDataException>(() => WavStream.Parse(Wav(2, 4, 1, [1, 2])));
    }

    [Fact]
    public void An_ogg_clip_decodes_and_rewinds_for_its_loop()
    {
        var ogg = new AudioClip("tone.ogg", File.ReadAllBytes(Fixture("tone.ogg")));
        using var stream = PcmStream.Open(ogg);
        Assert.Equal((2, 22050), (stream.Channels, stream.SampleRate));
        var buffer = new short[4096];
        int total = 0, n, peakLeft = 0, peakRight = 0;
        short first = 0;
        while ((n = stream.Read(buffer)) > 0)
        {
            // Remembers the second left sample, as left and right alternate, to compare after the
            // rewind.
            if (total == 0) first = buffer[2];
            for (int i = 0; i < n; i += 2)
            {
                // Widened to int first, because Math.Abs on a short throws for -32768.
                peakLeft = Math.Max(peakLeft, Math.Abs((int)buffer[i]));
                peakRight = Math.Max(peakRight, Math.Abs((int)buffer[i + 1]));
            }
            total += n;
        }
        // At 22050 Hz a fifth of a second is 4410 samples a channel, 8820 in all; the range allows
        // 10 a channel either way.
        Assert.InRange(total, 2 * 4400, 2 * 4420); // a fifth of a second, both channels
        Assert.InRange(peakLeft, 15000, 17000);     // the tone was written at 16000 left and 8000 right
        Assert.InRange(peakRight, 7000, 9000);
        // The loop above read to the end, so the next Read can match the first one only if the
        // rewind went back to the start.
        stream.Rewind();
        stream.Read(buffer);
        Assert.Equal(first, buffer[2]);
    }
}
