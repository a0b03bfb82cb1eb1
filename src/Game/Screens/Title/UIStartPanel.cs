using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>
/// The title menu: Continue when a saved level exists, New Game otherwise, and the settings group with the
/// music and sound switches. The title music plays while the screen exists.
/// </summary>
public class UIStartPanel : UIStartPanelBase
{
    protected override void OnAfterInitCompos()
    {
        bool hasDoc = GameLevelManager.Inst.hasDoc;
        R_Continue_Button.GameObject.SetActive(hasDoc);
        R_NewGame_Button.GameObject.SetActive(!hasDoc);
        R_Setting.SetActive(false);
        R_CaptureMemory_Button.GameObject.SetActive(false);
        GameLevelManager.Inst.PreloadStartLevel();

        R_Continue_Button.OnClick.AddListener(OnContinue);
        R_NewGame_Button.OnClick.AddListener(OnNewGame);
        R_CaptureMemory_Button.OnClick.AddListener(() => { });
        R_Setting_Button.OnClick.AddListener(() =>
        {
            AudioManager.Inst.PlayAudio("2");
            R_Setting.SetActive(true);
        });

        SetSetting();
        R_BGM_Toggle.OnValueChanged.AddListener(isOn =>
        {
            AudioManager.Inst.PlayAudio("2");
            GameSetting.SaveBGM(isOn);
        });
        R_Audio_Toggle.OnValueChanged.AddListener(isOn =>
        {
            AudioManager.Inst.PlayAudio("2");
            GameSetting.SaveAudio(isOn);
        });
        R_Close_Button.OnClick.AddListener(() =>
        {
            AudioManager.Inst.PlayAudio("2");
            R_Setting.SetActive(false);
        });
    }

    // The switches take the stored values before their listeners exist: nothing plays, nothing is saved.
    void SetSetting()
    {
        R_BGM_Toggle.IsOn = GameSetting.bgm;
        R_Audio_Toggle.IsOn = GameSetting.audio;
    }

    void OnContinue()
    {
        AudioManager.Inst.PlayAudio("2");
        GameLevelManager.Inst.ResumeGame();
        CloseSelf();
    }

    void OnNewGame()
    {
        AudioManager.Inst.PlayAudio("2");
        GameLevelManager.Inst.StartNewGame();
        CloseSelf();
    }

    protected override void OnOpen() => AudioManager.Inst.PlayBGM("1");

    protected override void OnClose()
    {
        // A start screen opened again while this one faded out (a level that failed to load) keeps the music.
        if (UIManager.Inst != null && UIManager.Inst.GetPanel(uiKey) is { } other && other != this) return;
        // Destroyed at quit too, maybe after the audio manager: stop the music without making a new one.
        if (AudioManager.GetInstance() is { } audio && audio) audio.StopBGM();
    }
}
