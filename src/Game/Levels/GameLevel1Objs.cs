using Engine;

namespace Game.Levels;

/// <summary>The darkroom's scene objects: the search, the story scene, and the radio that plays on a click.</summary>
public class GameLevel1Objs : Component, IRadioSet
{
    public GameObject? step1;
    public GameObject? step2;
    public Animator? radioAnim;
    bool playing;

    public void OnStep1() => LevelSteps.ShowStep(1, step1, step2);

    public void OnStep2() => LevelSteps.ShowStep(2, step1, step2);

    public void StartRadio() => ClueSearch.StartRadio(ref playing, radioAnim!, "7");

    public void StopRadio() => ClueSearch.StopRadio(ref playing, radioAnim!);
}
