using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// The darkroom: drag and click until the developed photos give the clue, tap the clue screen, and the story
/// plays in the story scene before the splash to level 2. Step value: 1 searching, 2 the story, any other
/// value the id of the clue row found.
/// </summary>
public class GameLevel1 : BaseGameLevel
{
    const int ChimeId = 20;

    public Sprite? bg0;
    List<int>? storyIdList;
    OrderedDictionary<int, ClueConfigData>? clueDict;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel1Objs? levelObjHelper;
    bool isLevelEnd;
    ClueConfigData? clueConfigData;
    // The clue screen answers every tap; only the first asks for the splash, or the story would start twice.
    bool clueTapped;
    // While the clue screen is up the room takes no clicks: the second click of a double click on the clue
    // would open it again while the first one's screen is still loading.
    bool clueOnScreen;

    /// <summary>Whether the level's way out has been taken; the tests read it, the level does not.</summary>
    internal bool IsLevelEnd => isLevelEnd;

    protected override void OnAwake()
    {
        RegisterEvent(EventID.OnClickableEvent);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
        clueDict = ClueConfigTables.Inst.GetTriggerIdDictByLevel(levelId);
    }

    protected override Task OnStartLevel()
    {
        int v = GetIntValue();
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        levelObjHelper!.OnStep1();
        LevelSteps.Drag(true);
        if (v == 2) OnStep2();
        else if (v > 2 && IsOwnClueRow(v)) ShowClue(v);
        else
        {
            // Also a stored clue id whose row is gone (changed content, a damaged store): search afresh.
            UITipPanel.ShowTip(levelId, 1);
            SaveIntValue(1);
        }
        return Task.CompletedTask;
    }

    protected override void OnExitLevel() => EngineObject.Destroy(levelObjInstance);

    protected override void OnEvent(int eventId, ZolEventParam? eventParam) =>
        ClueSearch.PassClick(eventId, eventParam, OnClickClue);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    public void OnNextStory() => LevelStory.Next(storyIdList, ref currStoryIndex, OnNextStory, end: () =>
    {
        LevelScreens.Close(UIEnums.UIStoryPanel);
        isLevelEnd = true;
        GameLevelManager.Inst.SplashToNextLevel();
    });

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel1Objs>(levelObjTemplate!);

    void OnClickClue(int id, GameObject clickObj)
    {
        if (clueOnScreen) return;
        ClueSearch.RadioRule(id, levelObjHelper!);
        if (id == ChimeId) AudioManager.Inst.PlayAudio("8");
        ClueSearch.LookUp(clueDict, id, clickObj, ref clueConfigData, row => ShowClue(row.id));
    }

    /// <summary>Whether a stored value names a clue row of this level.</summary>
    bool IsOwnClueRow(int clueId) => ClueConfigTables.Inst.Get(clueId) is { } row && row.levelId == levelId;

    void ShowClue(int clueId)
    {
        SaveIntValue(clueId);
        clueOnScreen = true;
        LevelScreens.ClueScreen(levelId, ClueConfigTables.Inst.Get(clueId)!.text, OnClickedPopupClue);
        UITipPanel.CloseTip();
    }

    void OnClickedPopupClue()
    {
        if (clueTapped) return;
        clueTapped = true;
        LevelScreens.Splash(OnStep2, LevelScreens.Nothing);
    }

    void OnStep2()
    {
        SaveIntValue(2);
        LevelScreens.Close(UIEnums.UILevel1CluePanel);
        clueOnScreen = false;
        LevelScreens.Close(UIEnums.UIBubblePanel);
        levelObjHelper!.OnStep2();
        LevelSteps.Drag(false);
        StartCoroutine(DelayStartStory());
    }

    System.Collections.IEnumerator DelayStartStory()
    {
        yield return new WaitSeconds(1f);
        LevelStory.Start(ref currStoryIndex, OnNextStory);
    }
}
