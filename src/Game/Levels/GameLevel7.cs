using System.Collections;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// B3: a story whose scene changes as it goes, most changes behind the splash so the screen is covered while
/// the groups swap. After the last line the control room's final scene plays with its music, and after a
/// second the next mark shows and the next tap leads on to level 8. Line ids 7001 to 7005 mark the scene changes. Step value: 2 once
/// the story has ended; the opening never reads it, so a resumed level 7 starts its story again.
/// </summary>
public class GameLevel7 : BaseGameLevel
{
    /// <summary>The line on which the narrator puts NG-07's old photo away; once it has been read the photo is gone.</summary>
    const int OldPhotoLineId = 7129;

    public Sprite? bg0;
    List<int>? storyIdList;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel7Objs? levelObjHelper;
#pragma warning disable CS0169, IDE0044
    bool isLevelEnd;
#pragma warning restore CS0169, IDE0044
    bool readyChange;

    protected override void OnStart()
    {
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        LevelSteps.Drag(false);
        levelObjHelper!.OnStep1();
        if (await LevelSteps.Wait(this, 1000)) LevelStory.Start(ref currStoryIndex, OnNextStory);
    }

    protected override void OnExitLevel() => Destroy(levelObjInstance);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    public void OnNextStory()
    {
        if (storyIdList is { } lines && currStoryIndex >= 0 && currStoryIndex < lines.Count && lines[currStoryIndex] == OldPhotoLineId)
            levelObjHelper!.OnOldPhotoTaken();
        if (!LevelStory.NextLine(storyIdList, ref currStoryIndex, out var id, end: OnEndStep)) return;
        switch (id)
        {
            case 7001:
                levelObjHelper!.OnStep1();
                ShowStory(id);
                break;
            case 7002:
                SceneBehindSplash(id, levelObjHelper!.OnStep1);
                break;
            case 7003:
                SceneBehindSplash(id, levelObjHelper!.OnStep2);
                break;
            case 7004:
                SceneBehindSplash(id, levelObjHelper!.OnStep3);
                break;
            case 7005:
                SceneBehindSplash(id, () =>
                {
                    levelObjHelper!.OnEmptyStep();
                    GameSceneManager.Inst.CloseBG();
                });
                break;
            default:
                ShowStory(id);
                break;
        }
    }

    // The story panel stays open under the splash with its boxes hidden; the line shows once the splash has gone.
    void SceneBehindSplash(int storyId, Action changeScene) =>
        LevelScreens.Splash(changeScene, () => ShowStory(storyId));

    void ShowStory(int storyId) => LevelScreens.OpenStoryLine(storyId, OnNextStory);

    void OnEndStep()
    {
        AudioManager.Inst.PlayBGM("12");
        SaveIntValue(2);
        levelObjHelper!.OnEmptyStep();
        GameSceneManager.Inst.CloseBG();
        LevelScreens.Close(UIEnums.UIStoryPanel);
        levelObjHelper.OnStep4();
        StartCoroutine(DelayReadyChange());
    }

    IEnumerator DelayReadyChange()
    {
        yield return new WaitSeconds(1f);
        readyChange = true;
        levelObjHelper!.NextMark(true);
    }

    void ChangeToNextLevel() => GameLevelManager.Inst.SplashToNextLevel();

    protected override void Update()
    {
        if (!readyChange || !Input.GetButtonDown(0)) return;
        readyChange = false;
        levelObjHelper!.NextMark(false);
        ChangeToNextLevel();
    }

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel7Objs>(levelObjTemplate!);
}
