using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;

namespace Game.Levels;

/// <summary>
/// A week later, at Wenli's: the room, two seconds, the story line by line, then the splash to the harbour.
/// Clicks reach the level but change nothing; no step is stored, so a resumed level 9 tells its story again.
/// </summary>
public class GameLevel9 : BaseGameLevel
{
    public Sprite? bg0;
    List<int>? storyIdList;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel9Objs? levelObjHelper;

    protected override void OnStart()
    {
        RegisterEvent(EventID.OnClickableEvent);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        LevelSteps.Drag(false);
        if (!await LevelSteps.Wait(this, 2000)) return;
        currStoryIndex = -1;
        OnNextStory();
    }

    protected override void OnExitLevel() => Destroy(levelObjInstance);

    public void StartStory()
    {
        currStoryIndex = -1;
        OnNextStory();
    }

    // The story panel stays open under the splash; the level change closes it.
    public void OnNextStory()
    {
        if (!LevelSteps.NextStoryLine(storyIdList, ref currStoryIndex, out var id))
        {
            Log.Info(LevelSteps.StoryEndedLog);
            GameLevelManager.Inst.SplashToNextLevel();
            return;
        }
        LevelScreens.OpenStoryLine(id, OnNextStory);
    }

    void MakeLevelObjToGameBGChild()
    {
        levelObjInstance = LevelSteps.MakeLevelObjToGameBGChild(levelObjTemplate!);
        levelObjHelper = levelObjInstance.GetComponent<GameLevel9Objs>();
    }
}
