using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// The last photo, at the harbour: the focus puzzle over the blurred crowd, without its intro and with the
/// level's tip. The shot brings the splash, behind which the puzzle goes and the final scene and its music
/// come; once the splash has gone, the next mark shows and the next tap ends the game. No background and no step value.
/// </summary>
public class GameLevel10 : BaseGameLevel
{
    public Sprite? bg0;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel10Objs? levelObjHelper;
    bool isLevelEnd;
    List<int>? storyIdList;
#pragma warning disable CS0414, IDE0044
    int currStoryIndex = -1;
#pragma warning restore CS0414, IDE0044
    // The first shot asks for the splash; shots while it runs would cover the screen again and restart the music.
    bool shotTaken;

    protected override void OnStart()
    {
        RegisterEvent(EventID.OnLevel0FocusClicked);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        UITipPanel.ShowTip(levelId, 1);
        // Any data hides the focus panel's intro line.
        UIManager.OpenPanel(UIEnums.UIFocusPanel, 1, 1);
        MakeLevelObjToGameBGChild();
        levelObjHelper!.OnStep1();
        LevelSteps.Drag(false);
        LevelSteps.Blur(true);
        await LevelSteps.Wait(this, 2000);
    }

    protected override void OnEvent(int eventId, ZolEventParam? eventParam)
    {
        if (eventId != EventID.OnLevel0FocusClicked || isLevelEnd || shotTaken) return;
        shotTaken = true;
        LevelScreens.Splash(() =>
        {
            LevelScreens.Close(UIEnums.UIFocusPanel);
            UITipPanel.CloseTip();
            LevelSteps.Blur(false);
            levelObjHelper!.OnStep2();
            AudioManager.Inst.PlayBGM("13");
        }, () =>
        {
            isLevelEnd = true;
            levelObjHelper!.NextMark(true);
        });
    }

    protected override void Update()
    {
        if (!isLevelEnd || !Input.GetButtonDown(0)) return;
        isLevelEnd = false;
        levelObjHelper!.NextMark(false);
        GameLevelManager.Inst.SplashToEnd();
    }

    protected override void OnExitLevel()
    {
        LevelSteps.Blur(false);
        Destroy(levelObjInstance);
    }

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel10Objs>(levelObjTemplate!);
}
