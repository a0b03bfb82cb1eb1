using Engine;
using Game.Flow;

namespace Game.Levels;

/// <summary>
/// The moves the level scripts share: placing a level's scene-object set on the background, showing one
/// step group at a time, waiting inside an opening, the splash to the next level, and the background's and
/// the camera's switches (the story has <see cref="LevelStory"/>). Each level keeps its own fields; these only act on what they are handed.
/// </summary>
public static class LevelSteps
{
    /// <summary>
    /// Instantiates a level's scene-object set under the background's transform, keeping the template's own
    /// local placement, so that the set moves with the dragged background.
    /// </summary>
    public static GameObject MakeLevelObjToGameBGChild(Template levelObjTemplate) =>
        levelObjTemplate.Instantiate(GameSceneManager.Inst.activeBGTransform);

    /// <summary>
    /// <see cref="MakeLevelObjToGameBGChild(Template)"/>, with the set's script of type
    /// <typeparamref name="T"/> from the instance's root.
    /// </summary>
    public static (GameObject instance, T? helper) MakeLevelObjToGameBGChild<T>(Template levelObjTemplate) where T : class
    {
        var instance = MakeLevelObjToGameBGChild(levelObjTemplate);
        return (instance, instance.GetComponent<T>());
    }

    /// <summary>
    /// Shows step group <paramref name="step"/> (1 for the first) and hides the others, setting the flags in
    /// the order the groups are given.
    /// </summary>
    public static void ShowStep(int step, params GameObject?[] groups)
    {
        for (int i = 0; i < groups.Length; i++)
            if (groups[i] != null) groups[i]!.SetActive(i == step - 1);
    }

    /// <summary>
    /// An awaitable delay of game time inside a level's opening; afterwards, whether the level should go on.
    /// A click on a level's exit (or any way out) during the wait starts the next level before this one has
    /// been recorded as running; the manager leaves such a level once its opening completes, and until then
    /// the opening must do nothing more: no story line over the next level, no step value written. Only a
    /// level that is still alive and still the manager's current level goes on.
    /// </summary>
    public static async Task<bool> Wait(BaseGameLevel level, int milliseconds)
    {
        await World.Delay(milliseconds);
        return StillLive(level);
    }

    /// <summary>After any wait of a level: whether it is still alive and still the level being played.</summary>
    public static bool StillLive(BaseGameLevel level) =>
        EngineObject.IsAlive(level) && GameLevelManager.Inst.currentLevel == level.levelId;

    /// <summary>The splash to the next level.</summary>
    public static void NextLevel() => GameLevelManager.Inst.SplashToNextLevel();

    public static void OpenBackground(Sprite? bg0) => GameSceneManager.Inst.OpenBG(bg0);

    public static void Drag(bool on) => GameSceneManager.Inst.SetDraggable(on);

    public static void Blur(bool on) => GaussianBlur.Inst!.blur = on;
}
