/*
 * Checks when music and sounds start, fade, switch and stop, by replacing the audio device with
 * one that only records voices. A test asks the manager for a clip by name and steps frames until
 * the clip has loaded and a voice appears, then compares the voice's volume and its start and stop
 * frames. Looping voices count as music, the others as sounds. The backend and the game settings
 * are shared by the whole process, so Dispose puts a silent backend back and forgets the settings.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class AudioManagerTests : SandboxWorld
{
    /// <summary>A sound device that keeps every voice it was asked for, with the frame it started in.</summary>
    sealed class Device : IAudioBackend
    {
        public readonly List<Voice> Voices = new();

        public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
        {
            // The volume is kept twice: StartVolume stays as the voice was started, while Volume
            // is changed later by fades and switches.
            var v = new Voice(Path.GetFileNameWithoutExtension(clip.Path), loop, Time.FrameCount, volume) { Volume = volume, Pan = pan };
            Voices.Add(v);
            return v;
        }

        public void Update() { }
    }

    sealed class Voice(string name, bool loop, int startFrame, float startVolume) : IAudioVoice
    {
        public readonly string Name = name;
        public readonly bool Loop = loop;
        public readonly int StartFrame = startFrame;
        public readonly float StartVolume = startVolume;
        /// <summary>
        /// -1 means not stopped yet; IsPlaying is derived from it.
        /// </summary>
        public int StopFrame = -1;
        public double StopTime = -1;
        public float Volume { get; set; }
        public float Pan { get; set; }
        public bool IsPlaying => StopFrame < 0;
        public void Stop()
        {
            // Only the first stop counts, so a repeated one cannot move the recorded frame and
            // time.
            if (StopFrame >= 0) return;
            StopFrame = Time.FrameCount;
            StopTime = Time.GameTimeDouble;
        }
    }

    readonly Device device = new();

    public AudioManagerTests()
    {
        Audio.Backend = device;
        GameSetting.Forget();
        // The recording device looks only at a clip's path, so the files need the right names but
        // no real sound data.
        foreach (var name in new[] { "1", "4", "10", "12", "13" }) WriteAsset($"Audio/{name}.wav", "RIFF");
    }

    public override void Dispose()
    {
        Audio.Backend = new SilentAudio();
        GameSetting.Forget();
        base.Dispose();
    }

    List<Voice> Music => device.Voices.Where(v => v.Loop).ToList();
    /// <summary>
    /// Fails unless exactly one looping voice is playing, so each use also checks that two pieces
    /// of music do not overlap.
    /// </summary>
    Voice Playing => Assert.Single(device.Voices, v => v.Loop && v.IsPlaying);

    /// <summary>Starts music and steps until its clip has arrived and started.</summary>
    Voice StartMusic(string name)
    {
        // The count is compared, not the name, because the voice that starts may belong to an
        // earlier request that was still waiting.
        int before = Music.Count;
        AudioManager.Inst.PlayBGM(name);
        StepUntil(() => Music.Count > before);
        return Music[^1];
    }

    [Fact]
    public void Music_StartsSilent_AndFadesInOverOneSecondOfGameTime()
    {
        var a = StartMusic("1");
        Assert.Equal(("1", 0f), (a.Name, a.StartVolume));
        Assert.Contains("播放BGM", Infos);

        Step(30);
        Assert.InRange(a.Volume, 0.6f, 0.8f); // ease-out sine: sin(pi/4) at half time
        // 30 + 31 frames is one more than the 60 of a full second, so the fade has ended.
        Step(31);
        Assert.Equal(1f, a.Volume);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void Stop_ThenMusicThatArrivesWithinTheSecond_FadesOutFirst_ThenFadesTheNewOneIn()
    {
        var a = StartMusic("1");
        Step(70);
        AudioManager.Inst.StopBGM();
        double stopTime = Time.GameTimeDouble;
        AudioManager.Inst.PlayBGM("4");
        StepUntil(() => a.StopFrame >= 0);

        Assert.Contains("停止BGM", Infos);
        // Seconds times 60 gives frames: the fade may miss 60 frames by one and a half either way.
        Assert.InRange((a.StopTime - stopTime) * 60, 58.5, 61.5); // a whole second of fade-out, in game time
        var b = Playing;
        // The new voice starts silent in the very frame in which the old one stopped, so there is
        // neither a gap nor an overlap.
        Assert.Equal(("4", 0f, a.StopFrame), (b.Name, b.StartVolume, b.StartFrame));
        Step(61);
        Assert.Equal(1f, b.Volume);
    }

    [Fact]
    public void MusicArrivingAfterTheStopFade_StartsWhenItArrives()
    {
        var a = StartMusic("1");
        AudioManager.Inst.StopBGM();
        Step(70);
        Assert.False(a.IsPlaying);

        var b = StartMusic("4");
        Assert.Equal(0f, b.StartVolume);
        Assert.True(b.IsPlaying);
    }

    [Fact]
    public void TwoRequestsDuringOneStop_OnlyTheFirstArrivedStarts_TheOtherWaitsForTheNextRequest()
    {
        StartMusic("1");
        AudioManager.Inst.StopBGM();
        AudioManager.Inst.PlayBGM("4");
        AudioManager.Inst.PlayBGM("10");
        StepFor(70); // both clips arrive while the fade runs
        var first = Playing;
        // Which of the two clips finishes loading first is not fixed, so the test accepts either
        // and works out the one left waiting.
        Assert.Contains(first.Name, new[] { "4", "10" });
        string waiting = first.Name == "4" ? "10" : "4";

        var next = StartMusic("12"); // switches at once, to the clip that waited, not to its own
        Assert.Equal(waiting, next.Name);
        Assert.Equal(first.StopFrame, next.StartFrame);

        AudioManager.Inst.StopBGM();
        StepFor(70);
        Assert.Equal("12", Playing.Name); // its own clip starts at the end of the next stop
    }

    [Fact]
    public void PlayWhileMusicPlays_SwitchesAtOnce_WithoutFadeOut()
    {
        var a = StartMusic("1");
        Step(61);
        var b = StartMusic("4");
        // Equal frames mean that no fade-out came between; compare the stop test, where a second
        // passes first.
        Assert.Equal(b.StartFrame, a.StopFrame);
        Assert.Equal(0f, b.StartVolume);
    }

    [Fact]
    public void MusicSwitchOff_PlaysMuted_AndSwitchingOnUnmutesWithoutRestarting()
    {
        GameSetting.SaveBGM(false);
        var a = StartMusic("1");
        Step(61);
        // After 61 frames an unmuted fade would have reached 1, so 0 shows the switch at work and
        // not a fade still under way.
        Assert.Equal(0f, a.Volume);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(GameSetting.BGM_KEY, -1));

        GameSetting.SaveBGM(true);
        // No frame is stepped after the switch, so the volume has to change within SaveBGM itself.
        Assert.Equal(1f, a.Volume);
        Assert.Single(Music);
        Assert.Equal(1, Prefs.GetInt(GameSetting.BGM_KEY));
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Sounds_PlayOnce_SilentWhenTheSoundSwitchIsOff(bool on, float volume)
    {
        GameSetting.SaveAudio(on);
        AudioManager.Inst.PlayAudio("10");
        StepUntil(() => device.Voices.Count == 1);
        var sound = device.Voices[0];
        Assert.Equal(("10", false, volume), (sound.Name, sound.Loop, sound.Volume));
        Assert.Equal(on ? 1 : 0, Prefs.GetInt(GameSetting.AUDIO_KEY, -1));

        var music = StartMusic("10"); // one name serves as music and as a sound
        Assert.True(music.Loop);
    }

    [Fact]
    public void AMissingName_PlaysNothing_AndOnlyTheAssetStoreSaysSo()
    {
        AudioManager.Inst.PlayAudio("99");
        AudioManager.Inst.PlayBGM("98");
        StepUntil(() => Errors.Count == 2);
        // A few more frames after both errors give a late voice the chance to show up before the
        // list is checked.
        StepFor(5);
        Assert.Empty(device.Voices);
        Assert.All(Errors, e => Assert.Contains("Audio/9", e));
    }

    [Fact]
    public void StopWithoutAMusicPlayer_DoesNothing()
    {
        // The manager is fetched before its object is destroyed and then used through this
        // reference, so the stop reaches the destroyed one.
        var manager = AudioManager.Inst;
        EngineObject.Destroy(manager.GameObject);
        manager.StopBGM();
        Step(70);
        Assert.DoesNotContain("停止BGM", Infos);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(null, null, true, true)] // a fresh install: both on
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(2, 0, false, false)] // anything stored but 1 reads as off
    public void StoredSwitches_AreRead(int? bgmStored, int? audioStored, bool bgm, bool audio)
    {
        // A null in the row leaves the key unwritten, which is how the fresh install is set up.
        if (bgmStored is { } b) Prefs.SetInt(GameSetting.BGM_KEY, b);
        if (audioStored is { } a) Prefs.SetInt(GameSetting.AUDIO_KEY, a);
        GameSetting.LoadGameSetting();
        Assert.Equal((bgm, audio), (GameSetting.bgm, GameSetting.audio));
    }
}
