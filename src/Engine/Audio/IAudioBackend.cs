namespace Engine;

/// <summary>
/// The sound device as the engine sees it: voices that play a clip once or in a loop at a volume and a
/// pan. The window host installs the OpenAL one; without a device everything goes to <see cref="SilentAudio"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip. May throw when the device fails; the engine then falls back to silence.</summary>
    IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan);

    /// <summary>Once per frame: keeps streaming voices fed and lets finished ones go.</summary>
    void Update();
}

public interface IAudioVoice
{
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    /// <summary>-1 left to 1 right.</summary>
    float Pan { get; set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>No device: every voice is silent. Looping voices count as playing until stopped.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan) => new Voice { Volume = volume, Pan = pan, IsPlaying = loop };

    public void Update() { }

    sealed class Voice : IAudioVoice
    {
        public float Volume { get; set; }
        public float Pan { get; set; }
        public bool IsPlaying { get; set; }
        public void Stop() => IsPlaying = false;
    }
}
