using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// Zhang Qi's workshop: search until the analyser is found, which turns the scene to the machine; a click on
/// the machine runs it, and its result shows on the clue screen, whose tap leads to level 3. Step value:
/// 1 searching, 2 the machine scene, 3 the machine has run.
/// </summary>
public class GameLevel2 : BaseGameLevel
{
    const int MachineId = -1;

    public Sprite? bg0;
    OrderedDictionary<int, ClueConfigData>? clueDict;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel2Objs? levelObjHelper;
    bool isLevelEnd;
    ClueConfigData? clueConfigData;

    protected override void OnAwake()
    {
        RegisterEvent(EventID.OnClickableEvent);
        clueDict = ClueConfigTables.Inst.GetTriggerIdDictByLevel(levelId);
        clueConfigData = ClueSearch.FirstClue(clueDict);
    }

    protected override Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        levelObjHelper!.OnStep1();
        LevelSteps.Drag(true);
        int v = GetIntValue();
        // A stored "the machine has run" needs the level's clue row; without one, search afresh.
        if (v <= 1 || (v == 3 && clueConfigData == null))
        {
            UITipPanel.ShowTip(levelId, 1);
            SaveIntValue(1);
        }
        else if (v == 3)
        {
            // The machine has run: as after its run in play, it takes no more clicks.
            isLevelEnd = true;
            OnStep2();
            OnStep3();
        }
        else if (v == 2) OnStep2();
        return Task.CompletedTask;
    }

    protected override void OnExitLevel() => EngineObject.Destroy(levelObjInstance);

    protected override void OnEvent(int eventId, ZolEventParam? eventParam) =>
        ClueSearch.PassClick(eventId, eventParam, OnClickClue);

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel2Objs>(levelObjTemplate!);

    void OnClickClue(int id, GameObject clickObj)
    {
        if (isLevelEnd) return;
        if (id == MachineId)
        {
            isLevelEnd = true;
            levelObjHelper!.StartAnim(() =>
            {
                Log.Info("动画结束 {0}", Time.FrameCount);
                OnStep3();
            });
            return;
        }
        ClueSearch.LookUp(clueDict, id, clickObj, ref clueConfigData, _ => OnStep2());
    }

    void OnStep2()
    {
        SaveIntValue(2);
        LevelScreens.Close(UIEnums.UIBubblePanel);
        levelObjHelper!.OnStep2();
        LevelSteps.Drag(false);
        UITipPanel.CloseTip();
    }

    void OnStep3()
    {
        SaveIntValue(3);
        LevelScreens.ClueScreen(levelId, clueConfigData?.text ?? "", () =>
        {
            Log.Info("这一关卡结束，需要切到下一关卡了");
            GameLevelManager.Inst.SplashToNextLevel();
        });
    }
}
