using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// The ward: the doctor and then Zhang Qi talk, music rises at line 4044, and when the story is over the
/// splash turns the room into a search; the empty chair gives the clue, whose screen leads to level 5.
/// Step value: 1 the story, 2 the search, 3 the clue is found.
/// </summary>
public class GameLevel4 : BaseGameLevel
{
    const int FirstLineId = 4001;
    const int MusicLineId = 4044;
    /// <summary>From this story line on, Wenli has turned from the window to the camera.</summary>
    const int WenliTurnsLineId = 4042;

    public Sprite? bg0;
    List<int>? storyIdList;
    OrderedDictionary<int, ClueConfigData>? clueDict;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel4Objs? levelObjHelper;
    bool isLevelEnd;
    ClueConfigData? clueConfigData;
    // From the clue on the room is done: the second click of a double click on the chair must not open the
    // clue screen again (and play its music twice) while the first one's screen is still loading.
    bool clueFound;

    /// <summary>Whether the level's way out has been taken; the tests read it, the level does not.</summary>
    internal bool IsLevelEnd => isLevelEnd;

    protected override void OnAwake()
    {
        RegisterEvent(EventID.OnClickableEvent);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
        clueDict = ClueConfigTables.Inst.GetTriggerIdDictByLevel(levelId);
        clueConfigData = ClueSearch.FirstClue(clueDict);
    }

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        LevelSteps.Drag(false);
        levelObjHelper!.OnStep1(FirstLineId);
        int v = GetIntValue();
        // A stored "clue found" needs the level's clue row; without one, the story starts afresh.
        if (v <= 1 || (v == 3 && clueConfigData == null))
        {
            SaveIntValue(1);
            if (await LevelSteps.Wait(this, 1000)) LevelStory.Start(ref currStoryIndex, OnNextStory);
        }
        else if (v == 3) OnStep3();
        else if (v == 2) OnStep2();
    }

    protected override void OnExitLevel() => EngineObject.Destroy(levelObjInstance);

    protected override void OnEvent(int eventId, ZolEventParam? eventParam) =>
        ClueSearch.PassClick(eventId, eventParam, OnClickClue);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    // Each line shows its speaker first; the end stops the music, and the splash turns the room into the search.
    public void OnNextStory() => LevelStory.Next(storyIdList, ref currStoryIndex, OnNextStory,
        perLine: id =>
        {
            levelObjHelper!.OnStep1(id);
            if (id >= WenliTurnsLineId) levelObjHelper.OnWenliTurned();
            if (id == MusicLineId) AudioManager.Inst.PlayBGM("10");
        },
        stopMusic: true,
        end: () => LevelScreens.Splash(OnStep2, LevelScreens.Nothing));

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel4Objs>(levelObjTemplate!);

    void OnClickClue(int id, GameObject clickObj)
    {
        if (clueFound) return;
        ClueSearch.RadioRule(id, levelObjHelper!);
        ClueSearch.LookUp(clueDict, id, clickObj, ref clueConfigData, _ => OnStep3());
    }

    void OnStep2()
    {
        SaveIntValue(2);
        LevelScreens.Close(UIEnums.UIStoryPanel);
        levelObjHelper!.OnStep2();
        LevelSteps.Drag(true);
        UITipPanel.ShowTip(levelId, 1);
    }

    void OnStep3()
    {
        SaveIntValue(3);
        clueFound = true;
        LevelScreens.ClueScreen(levelId, clueConfigData!.text, OnClickedPopupClue);
        AudioManager.Inst.PlayAudio("10");
    }

    void OnClickedPopupClue()
    {
        isLevelEnd = true;
        GameLevelManager.Inst.SplashToNextLevel();
    }
}
