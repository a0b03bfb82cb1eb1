using Engine;
using Game.Flow;

namespace Game.Levels;

/// <summary>
/// The photo puzzle. The level only places its self-playing scene (no background, no story, no step value);
/// the scene's animation event opens the photo-order panel, and solving it leads on to level 9.
/// </summary>
public class GameLevel8 : BaseGameLevel
{
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    // Its animation event opens the puzzle.
    GameLevel8Objs? levelObjHelper;

    protected override async Task OnStartLevel()
    {
        MakeLevelObjToGameBGChild();
        LevelSteps.Drag(false);
        await LevelSteps.Wait(this, 2000);
    }

    protected override void OnExitLevel() => Destroy(levelObjInstance);

    void MakeLevelObjToGameBGChild() =>
        (levelObjInstance, levelObjHelper) = LevelSteps.MakeLevelObjToGameBGChild<GameLevel8Objs>(levelObjTemplate!);
}
