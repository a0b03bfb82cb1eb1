using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// Back in the ward: Wenli's story plays, then her letter opens; pushing it away leads to level 6. The room's
/// objects answer clicks as in level 4, radio included. Wenli herself shows the photo of the B3 door, a way
/// out before the story is over; it still passes through her letter, since the lobby, B3 and the papers all
/// speak of it. Step value: 1 the story, 2 the letter.
/// </summary>
public class GameLevel5 : BaseGameLevel
{
    /// <summary>The letter's way out; it refers to nothing of the level, so one serves every opening.</summary>
    static readonly Action LetterPushedAway = () =>
    {
        Log.Info("某种方式切到下一关卡");
        GameLevelManager.Inst.SplashToNextLevel();
    };

    public Sprite? bg0;
    List<int>? storyIdList;
    OrderedDictionary<int, ClueConfigData>? clueDict;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel4Objs? levelObjHelper;
    bool isLevelEnd;
    bool letterOpened;
    ClueConfigData? clueConfigData;
    // Wenli found: the clue screen lies over the story, which stands still under it, and the room takes no
    // more clicks (a double click's second one would open the screen again while it loads).
    bool clueFound;

    /// <summary>Whether the level's way out has been taken; the tests read it, the level does not.</summary>
    internal bool IsLevelEnd => isLevelEnd;

    protected override void OnStart()
    {
        RegisterEvent(EventID.OnClickableEvent);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
        clueDict = ClueConfigTables.Inst.GetTriggerIdDictByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        LevelSteps.Drag(false);
        levelObjHelper!.OnLevel5Step();
        int v = GetIntValue();
        if (v <= 1)
        {
            SaveIntValue(1);
            if (await LevelSteps.Wait(this, 1000)) LevelStory.Start(ref currStoryIndex, OnNextStory);
        }
        else if (v == 2) OnStep2();
    }

    protected override void OnExitLevel() => EngineObject.Destroy(levelObjInstance);

    protected override void OnEvent(int eventId, ZolEventParam? eventParam) =>
        ClueSearch.PassClick(eventId, eventParam, OnClickClue);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    // Each line shows its speaker first; after the last one the letter opens over the story panel.
    public void OnNextStory()
    {
        if (clueFound) return;
        LevelStory.Next(storyIdList, ref currStoryIndex, OnNextStory, perLine: id => levelObjHelper!.OnStep1(id), end: OnStep2);
    }

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel4Objs>(levelObjTemplate!);

    /// <summary>The letter; the story panel, its boxes hidden, stays under it until the level changes.</summary>
    void OnStep2()
    {
        if (letterOpened) return;
        letterOpened = true;
        SaveIntValue(2);
        UIManager.OpenPanel(UIEnums.UILevel5Panel, 1, new UILevel5PanelData(LetterPushedAway));
    }

    void OnClickClue(int id, GameObject clickObj)
    {
        if (clueFound) return;
        ClueSearch.RadioRule(id, levelObjHelper!);
        ClueSearch.LookUp(clueDict, id, clickObj, ref clueConfigData, row =>
        {
            clueFound = true;
            LevelScreens.ClueScreen(levelId, row.text, OnClickedPopupClue);
        });
    }

    void OnClickedPopupClue()
    {
        // Left before the story's end, the room still hands over the letter: the rest of the story is told
        // from it. The story's line goes with the clue screen, so nothing plays on under the letter.
        if (!letterOpened)
        {
            LevelScreens.Close(UIEnums.UILevel1CluePanel);
            LevelScreens.Close(UIEnums.UIStoryPanel);
            OnStep2();
            return;
        }
        isLevelEnd = true;
        GameLevelManager.Inst.SplashToNextLevel();
    }
}
