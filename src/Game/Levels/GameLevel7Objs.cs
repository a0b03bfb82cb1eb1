using Engine;

namespace Game.Levels;

/// <summary>
/// B3's four scenes as step groups: the corridor, the door, the grey-matter store (groups 1 to 3) and the
/// control room's final scene (group 4), whose animator plays on the trigger "State", with the next mark
/// that tells the player a tap leads on.
/// </summary>
public class GameLevel7Objs : Component
{
    public GameObject? step1;
    public GameObject? step2;
    public GameObject? step3;
    public GameObject? step4;
    public Animator? step4Anim;
    /// <summary>The old photo clipped to NG-07's label, over the label in the control room.</summary>
    public GameObject? oldPhoto;
    public GameObject? nextMark;

    public void OnStep1() => LevelSteps.ShowStep(1, step1, step2, step3, step4);
    public void OnStep2() => LevelSteps.ShowStep(2, step1, step2, step3, step4);
    public void OnStep3() => LevelSteps.ShowStep(3, step1, step2, step3, step4);

    public void OnStep4()
    {
        LevelSteps.ShowStep(4, step1, step2, step3, step4);
        step4Anim!.SetTrigger("State");
    }

    /// <summary>The narrator has put the old photo away: the label is left bare.</summary>
    public void OnOldPhotoTaken() => oldPhoto?.SetActive(false);

    /// <summary>Shows or hides the final scene's next mark.</summary>
    public void NextMark(bool on) => nextMark?.SetActive(on);

    public void OnEmptyStep() => LevelSteps.ShowStep(0, step1, step2, step3, step4);
}
