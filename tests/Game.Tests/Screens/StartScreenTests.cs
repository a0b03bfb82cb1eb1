/*
 * Checks the start screen: which menu button it offers, how its sound switches follow the stored
 * settings, and when the title music stops. Each test puts the saved values in place first, opens
 * the panel through OpenStart, then clicks fixed screen points and reads the panel, the
 * preferences and the log. The music is followed only through its log line, so a test has to step
 * past the panel's destruction before it can tell whether the music was stopped.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class StartScreenTests : ScreenWorld
{
    /// <summary>
    /// Clicks go to points, not to buttons, so these must follow the panel's layout. Menu serves
    /// both New Game and Continue, as only one of them is active at a time.
    /// </summary>
    static readonly Vector2 Menu = new(560, 480), Setting = new(560, 372),
        BgmSwitch = new(1130, 610), AudioSwitch = new(1130, 510), Close = new(960, 370);

    UIStartPanel OpenStart()
    {
        UIManager.OpenPanel(UIEnums.UIStartPanel);
        StepUntil(() => UI.GetPanel(UIEnums.UIStartPanel) != null);
        Step();
        return (UIStartPanel)UI.GetPanel(UIEnums.UIStartPanel)!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASavedLevelOffersContinue_ElseNewGame_NeverCaptureMemory(bool saved)
    {
        // The level has to be stored before the panel opens, because the buttons are checked
        // straight after opening.
        if (saved) Prefs.SetInt("Level", 3);
        var start = OpenStart();
        Assert.Equal(saved, start.R_Continue_Button.GameObject.ActiveSelf);
        Assert.Equal(!saved, start.R_NewGame_Button.GameObject.ActiveSelf);
        Assert.False(start.R_CaptureMemory_Button.GameObject.ActiveSelf);
        Assert.False(start.R_Setting.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheSwitches_ShowTheStoredValuesWithoutStoring_AndStoreWhatThePlayerSets()
    {
        // Only the music value is stored; the sound value stays absent, so its switch has to show
        // the default, which is on.
        Prefs.SetInt(GameSetting.BGM_KEY, 0);
        GameSetting.LoadGameSetting();
        var start = OpenStart();
        Assert.False(start.R_BGM_Toggle.IsOn);
        Assert.True(start.R_Audio_Toggle.IsOn);
        Assert.False(Prefs.HasKey(GameSetting.AUDIO_KEY)); // showing them stored nothing

        Click(Setting);
        Assert.True(start.R_Setting.ActiveSelf);
        Click(BgmSwitch);
        Click(AudioSwitch);
        // Each switch was clicked once: music goes from the stored 0 to 1, sound from its default
        // on to 0.
        Assert.Equal((1, 0), (Prefs.GetInt(GameSetting.BGM_KEY), Prefs.GetInt(GameSetting.AUDIO_KEY)));
        Assert.Equal((true, false), (GameSetting.bgm, GameSetting.audio));
        Click(Close);
        Assert.False(start.R_Setting.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, 0)] // New Game
    [InlineData(true, 4)]  // Continue
    public void StartingClosesTheScreen_TheMusicStopsWhenItIsGone(bool saved, int level)
    {
        // Without a saved level the menu button must lead to level 0; with 4 stored it must lead
        // to level 4.
        if (saved) Prefs.SetInt("Level", level);
        var start = OpenStart();
        Step(10);
        Click(Menu);
        Assert.True(start.IsClosing);
        Assert.DoesNotContain("停止BGM", Infos); // the title music plays on while the screen fades
        WaitLevel(level);
        StepUntil(() => !EngineObject.IsAlive(start));
        Step();
        Assert.Contains("停止BGM", Infos);
        Assert.Null(UI.GetPanel(UIEnums.UIStartPanel));
    }

    [Fact]
    public void AStartScreenOpenedAgainWhileTheOldOneFades_KeepsTheTitleMusic()
    {
        var old = OpenStart();
        Step(10);
        // The old panel is still fading when the next one opens, so its end comes while the new
        // screen is in use.
        old.CloseSelf();
        var again = OpenStart(); // a level that failed to load sends the player back at once
        Assert.NotSame(old, again);
        StepUntil(() => !EngineObject.IsAlive(old));
        // Further steps give a late stop time to reach the log before its absence is checked.
        Step(5);
        Assert.DoesNotContain("停止BGM", Infos);
    }
}
