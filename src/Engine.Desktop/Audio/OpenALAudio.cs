using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Sound through MonoGame's OpenAL voices. Every clip streams: a voice decodes a few buffers ahead each
/// frame, so long music never sits decoded in memory and a loop starts over without a gap.
/// </summary>
public sealed class OpenALAudio : IAudioBackend
{
    readonly List<StreamVoice> voices = new();

    OpenALAudio() { }

    /// <summary>The device's backend, or silence (with the engine's one warning) when there is no device.</summary>
    public static IAudioBackend Create()
    {
        SoundDevices.Check();
        if (SoundDevices.Missing is { } reason)
        {
            Audio.FallBackToSilence(reason);
            return Audio.Backend;
        }
        try
        {
            // Opening one voice opens the device; without one OpenAL throws here, not in the middle of the game.
            using (new DynamicSoundEffectInstance(44100, AudioChannels.Stereo)) { }
            return new OpenALAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Audio.FallBackToSilence(e.GetBaseException().Message);
            return Audio.Backend;
        }
    }

    public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
    {
        var voice = new StreamVoice(PcmStream.Open(clip), loop, volume, pan);
        voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// Stops every voice while MonoGame's sound system is still up. The window calls this before it shuts
    /// MonoGame down, which disposes whatever voices are left; the world's sources are torn down after the
    /// window and would otherwise stop voices that are gone.
    /// </summary>
    public void Shutdown()
    {
        foreach (var v in voices) v.Stop();
        voices.Clear();
    }

    public void Update()
    {
        // Lets MonoGame take back the buffers OpenAL has played; the window's loop does this too, but a
        // host without one (tests) relies on this call.
        FrameworkDispatcher.Update();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Pump();
            if (v.IsPlaying) continue;
            v.Stop();
            voices.RemoveAt(i);
        }
    }
}
