using System.Numerics;
using Engine;

namespace Game.Framework;

/// <summary>
/// Music through one looping player with a queue of clips and 1-second fades, and one-shot sound effects.
/// Clips load by name from "Audio/" + name. A stop fades out first; clips that arrive meanwhile wait and
/// the oldest starts when the fade ends.
/// </summary>
public sealed class AudioManager : ZolSingleton<AudioManager>
{
    const float FadeSeconds = 1f;
    static readonly Vector3 SoundPoint = new(0, 0, -10);

    AudioSource? bgmAS;
    readonly Queue<AudioClip> bgmClipQueue = new();
    bool isStopping;

    protected override void InitOnCreate()
    {
        bgmAS = GameObject.AddComponent<AudioSource>();
        bgmAS.Loop = true;
        RefreshBGM();
    }

    /// <summary>Loads the music and makes it the next to play; while music plays it takes over at once.</summary>
    public void PlayBGM(string bgmName) => ZolResManager.Inst.LoadAssetAsync<AudioClip>("Audio/" + bgmName, clip =>
    {
        bgmClipQueue.Enqueue(clip);
        InternalPlayBGM();
    });

    /// <summary>Fades the music out over a second, then stops it and starts the oldest queued clip, if any.</summary>
    public void StopBGM()
    {
        var player = bgmAS;
        if (player == null) return;
        Log.Info("停止BGM");
        isStopping = true;
        FadeTo(player, 0, () =>
        {
            player.Stop();
            player.Volume = 1;
            isStopping = false;
            InternalPlayBGM();
        });
    }

    /// <summary>Plays a sound once; with the sound switch off it still plays, at volume 0.</summary>
    public void PlayAudio(string audioName) => ZolResManager.Inst.LoadAssetAsync<AudioClip>("Audio/" + audioName,
        clip => AudioSource.PlayClipAtPoint(clip, SoundPoint, GameSetting.audio ? 1 : 0));

    /// <summary>Mutes the music while the music switch is off.</summary>
    public void RefreshBGM()
    {
        if (bgmAS != null) bgmAS.Mute = !GameSetting.bgm;
    }

    // Pause and resume are the music's interface for a pause screen; the game has none.
    public void PauseBGM()
    {
        if (bgmAS != null) bgmAS.Mute = true;
    }

    public void ResumeBGM()
    {
        if (bgmAS != null) bgmAS.Mute = false;
    }

    void InternalPlayBGM()
    {
        var player = bgmAS;
        // A clip that arrives after the manager's object is gone has nowhere to play.
        if (isStopping || player == null) return;
        if (!bgmClipQueue.TryDequeue(out var clip)) return;
        player.Clip = clip;
        player.Volume = 0;
        player.Play();
        Log.Info("播放BGM");
        FadeTo(player, 1, null);
    }

    // Fades are never cancelled: one still running goes on beside a newer one until it ends.
    static void FadeTo(AudioSource player, float volume, Action? onEnd) =>
        Tween.To(() => player.Volume, v => player.Volume = v, volume, FadeSeconds, Ease.OutSine, onEnd, owner: player);
}
