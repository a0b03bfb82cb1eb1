using System.Numerics;

namespace Engine;

/// <summary>
/// Plays a clip on its object: once, or in a loop, at a volume, muted or not. It does not start on its
/// own; <see cref="Play"/> starts the clip from its beginning. Switching the source off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;

    float volume = 1f;
    bool mute;
    IAudioVoice? voice;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>A muted source keeps playing, unheard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Apply();
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public void Play()
    {
        StopVoice();
        if (Clip is null) return;
        AudioRunner.Join(GameObject.World);
        voice = Audio.Play(Clip, Loop, mute ? 0 : volume, 0);
    }

    public void Stop() => StopVoice();

    protected internal override void OnDisable() => StopVoice();

    void Apply()
    {
        if (voice is not null) voice.Volume = mute ? 0 : volume;
    }

    void StopVoice()
    {
        voice?.Stop();
        voice = null;
    }

    /// <summary>
    /// Plays a clip once at a world point, heard from the main camera across the plane of the screen (depth
    /// does not count in a flat world): full volume within a unit of the camera's centre, falling off as one
    /// over the distance beyond, panned by which side it lies on.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running");
        AudioRunner.Join(world);
        var listener = Camera.Main?.Transform.Position ?? Vector3.Zero;
        var offset = new Vector2(position.X - listener.X, position.Y - listener.Y);
        float distance = offset.Length();
        float gain = distance <= 1f ? 1f : 1f / distance;
        float pan = distance <= 1f ? offset.X : offset.X / distance;
        Audio.Play(clip, loop: false, Math.Clamp(volume, 0f, 1f) * gain, Math.Clamp(pan, -1f, 1f));
    }
}
