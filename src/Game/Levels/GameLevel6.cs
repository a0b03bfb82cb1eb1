using Engine;
using Game.Content;
using Game.Flow;

namespace Game.Levels;

/// <summary>
/// The institute's lobby: the room, a second of quiet, then the level's story line by line and the splash to
/// the next level. Nothing is clickable and no step is stored, so a resumed level 6 tells its story again.
/// </summary>
public class GameLevel6 : BaseGameLevel
{
    public Sprite? bg0;
    List<int>? storyIdList;
    int currStoryIndex = -1;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    GameLevel6Objs? levelObjHelper;
#pragma warning disable CS0169, IDE0044
    bool isLevelEnd;
#pragma warning restore CS0169, IDE0044

    protected override void OnStart()
    {
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.OpenBackground(bg0);
        LevelSteps.Drag(false);
        if (await LevelSteps.Wait(this, 1000)) LevelStory.Start(ref currStoryIndex, OnNextStory);
    }

    protected override void OnExitLevel() => Destroy(levelObjInstance);

    public void StartStory() => LevelStory.Start(ref currStoryIndex, OnNextStory);

    // The story panel stays open under the splash; the level change closes it.
    public void OnNextStory() => LevelStory.Next(storyIdList, ref currStoryIndex, OnNextStory, end: LevelSteps.NextLevel);

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel6Objs>(levelObjTemplate!);
}
