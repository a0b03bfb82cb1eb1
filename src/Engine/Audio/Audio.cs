namespace Engine;

/// <summary>
/// The process's sound device. When the backend fails (no device, a lost device) the game goes on in
/// silence and says so once.
/// </summary>
public static class Audio
{
    static IAudioBackend backend = new SilentAudio();
    static bool warned;

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SilentAudio();
    }

    public static bool IsSilent => backend is SilentAudio;

    /// <summary>Switches to silence after a device failure, with one warning for the whole run.</summary>
    public static void FallBackToSilence(string reason)
    {
        backend = new SilentAudio();
        if (warned) return;
        warned = true;
        Log.Warning("No audio device, the game runs silent: {0}", reason);
    }

    internal static IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
    {
        try
        {
            return backend.Play(clip, loop, volume, pan);
        }
        catch (InvalidDataException e)
        {
            // A broken file is the clip's fault, not the device's: that sound stays silent.
            Log.Error("Cannot play {0}: {1}", clip.Path, e.Message);
            return new SilentAudio().Play(clip, false, volume, pan);
        }
        catch (Exception e)
        {
            FallBackToSilence(e.Message);
            return backend.Play(clip, loop, volume, pan);
        }
    }

    internal static void Update()
    {
        try { backend.Update(); }
        catch (Exception e) { FallBackToSilence(e.Message); }
    }

    /// <summary>Lets a test see the warning again.</summary>
    internal static void ResetWarning() => warned = false;
}
