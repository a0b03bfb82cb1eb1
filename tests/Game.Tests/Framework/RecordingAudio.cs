using Engine;

namespace Game.Tests.Framework;

/// <summary>
/// A sound device that notes every clip it is asked to play, by name ("3", "10"...), and whether it loops (music),
/// in the order they started. Voices behave as the silent device's: a sound is over at once, music plays on until
/// stopped. The loader's threads start sounds too, so the record is read under its lock.
/// </summary>
public sealed class RecordingAudio : IAudioBackend
{
    readonly List<(string Name, bool Music)> played = new();
    readonly SilentAudio silent = new();

    public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
    {
        lock (played) played.Add((Path.GetFileNameWithoutExtension(clip.Path), loop));
        return silent.Play(clip, loop, volume, pan);
    }

    public void Update() { }

    /// <summary>Sounds and music started so far, by name.</summary>
    public List<string> All
    {
        get { lock (played) return played.Select(p => p.Name).ToList(); }
    }

    /// <summary>Sounds (not music) started so far, by name.</summary>
    public List<string> Sounds => Names(music: false);

    /// <summary>Music started so far, by name.</summary>
    public List<string> Music => Names(music: true);

    List<string> Names(bool music)
    {
        lock (played) return played.Where(p => p.Music == music).Select(p => p.Name).ToList();
    }
}
