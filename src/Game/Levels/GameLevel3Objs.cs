using Engine;

namespace Game.Levels;

/// <summary>The hospital corridor's three states: the story, the dark corridor after it, the corridor lit.</summary>
public class GameLevel3Objs : Component
{
    public GameObject? step1;
    public GameObject? step2;
    public GameObject? step3;

    public void OnStep1() => LevelSteps.ShowStep(1, step1, step2, step3);

    public void OnStep2() => LevelSteps.ShowStep(2, step1, step2, step3);

    public void OnStep3() => LevelSteps.ShowStep(3, step1, step2, step3);
}
