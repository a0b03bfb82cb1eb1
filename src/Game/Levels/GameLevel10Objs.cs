using Engine;

namespace Game.Levels;

/// <summary>
/// The harbour in two step groups: the puzzle's scene (step 1) and the final scene (step 2), with the next
/// mark that tells the player a tap leads on.
/// </summary>
public class GameLevel10Objs : Component
{
    public GameObject? step1;
    public GameObject? step2;
    public GameObject? nextMark;

    public void OnStep1() => LevelSteps.ShowStep(1, step1, step2);
    public void OnStep2() => LevelSteps.ShowStep(2, step1, step2);

    /// <summary>Shows or hides the final scene's next mark.</summary>
    public void NextMark(bool on) => nextMark?.SetActive(on);
}
