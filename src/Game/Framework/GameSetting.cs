using Engine;

namespace Game.Framework;

/// <summary>
/// The music and sound switches, stored as 1 (on) or 0 (off); an absent key means on, and anything stored
/// but 1 reads as off.
/// </summary>
public static class GameSetting
{
    public const string BGM_KEY = "BGM_Setting";
    public const string AUDIO_KEY = "Audio_Setting";

    public static bool bgm { get; private set; } = true;
    public static bool audio { get; private set; } = true;

    /// <summary>Takes the stored switches; an absent key leaves its switch as it is.</summary>
    public static void LoadGameSetting()
    {
        if (Prefs.HasKey(BGM_KEY)) bgm = Prefs.GetInt(BGM_KEY) == 1;
        if (Prefs.HasKey(AUDIO_KEY)) audio = Prefs.GetInt(AUDIO_KEY) == 1;
    }

    /// <summary>Stores the music switch and mutes or unmutes the music at once.</summary>
    public static void SaveBGM(bool isOn)
    {
        Prefs.SetInt(BGM_KEY, isOn ? 1 : 0);
        bgm = isOn;
        AudioManager.Inst.RefreshBGM();
    }

    /// <summary>Stores the sound switch; the next sound follows it.</summary>
    public static void SaveAudio(bool isON)
    {
        Prefs.SetInt(AUDIO_KEY, isON ? 1 : 0);
        audio = isON;
    }

    /// <summary>Back to the start values, as a fresh run has them (tests).</summary>
    internal static void Forget()
    {
        bgm = true;
        audio = true;
    }
}
