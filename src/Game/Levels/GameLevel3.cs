/*
 * Keeps the level's progress in one stored step value, which OnStep2 and OnStep3 write before they
 * switch the object groups in GameLevel3Objs. OnStartLevel builds the scene and reads that value:
 * up to 1 it plays the story through OnNextStory, whose end calls OnStep2, while 2 or 3 goes
 * straight to that step. Clicks come in through OnEvent to OnClickClue, where the switch calls
 * OnStep3 and the door leaves the level.
 */
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// The hospital corridor at night: its story plays, then the light switch lights the corridor and the ward
/// door leads through the splash to level 4. Step value: 1 the story, 2 the story is over, 3 the light is on.
/// </summary>
public class GameLevel3 : BaseGameLevel
{
    const int SwitchId = 1;
    const int DoorId = 2;

    public Sprite? bg0;
    List<int>? storyIdList;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel3Objs? levelObjHelper;
    bool isLevelEnd;

    protected override void OnAwake()
    {
        RegisterEvent(EventID.OnClickableEvent);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        // Has to come first, since it sets levelObjHelper, which the step calls dereference.
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        levelObjHelper!.OnStep1();
        LevelSteps.Drag(true);
        int v = GetIntValue();
        if (v <= 1)
        {
            // When the wait returns false, the opening stops here: no story starts and no step
            // value is stored.
            if (!await LevelSteps.Wait(this, 1000)) return;
            LevelStory.Start(ref currStoryIndex, OnNextStory);
            SaveIntValue(1);
        }
        else if (v == 3) OnStep3();
        else if (v == 2) OnStep2();
    }

    protected override void OnExitLevel() => EngineObject.Destroy(levelObjInstance);

    protected override void OnEvent(int eventId, ZolEventParam? eventParam) =>
        ClueSearch.PassClick(eventId, eventParam, OnClickClue);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    public void OnNextStory() => LevelStory.Next(storyIdList, ref currStoryIndex, OnNextStory, end: () =>
    {
        LevelScreens.Close(UIEnums.UIStoryPanel);
        OnStep2();
    });

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel3Objs>(levelObjTemplate!);

    void OnClickClue(int id, GameObject clickObj)
    {
        // Set by the door, so a second click on it can't repeat the sound and the splash.
        if (isLevelEnd) return;
        if (id == DoorId)
        {
            AudioManager.Inst.PlayAudio("2");
            isLevelEnd = true;
            GameLevelManager.Inst.SplashToNextLevel();
        }
        else if (id == SwitchId) OnStep3();
    }

    void OnStep2()
    {
        SaveIntValue(2);
        levelObjHelper!.OnStep2();
    }

    /// <summary>
    /// Runs on a switch click and on resuming at 3; a repeat only stores 3 and shows group 3 again.
    /// </summary>
    void OnStep3()
    {
        SaveIntValue(3);
        levelObjHelper!.OnStep3();
    }
}
