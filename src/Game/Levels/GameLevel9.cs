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
#pragma warning disable CS0169, IDE0044
    bool isLevelEnd;
#pragma warning restore CS0169, IDE0044

    protected override void OnStart()
    {
        // Clicks reach the level and change nothing: it keeps the base's empty OnEvent.
        RegisterEvent(EventID.OnClickableEvent);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        LevelSteps.Drag(false);
        if (await LevelSteps.Wait(this, 2000)) LevelStory.Start(ref currStoryIndex, OnNextStory);
    }

    protected override void OnExitLevel() => Destroy(levelObjInstance);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    // The story panel stays open under the splash; the level change closes it.
    public void OnNextStory() => LevelStory.Next(storyIdList, ref currStoryIndex, OnNextStory, end: LevelSteps.NextLevel);

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel9Objs>(levelObjTemplate!);
}
