using System.Collections;
using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// The workshop's scene objects: the search, the machine scene, and the machine's run. A click on the
/// machine moves its joystick, half a second later its number display; the display's animation event plays
/// the machine's sound, and three seconds after it the run is over.
/// </summary>
public class GameLevel2Objs : Component
{
    public GameObject? step1;
    public GameObject? step2;
    public Animator? R_Joystick_Animator;
    public Animator? R_Num_Animator;
    bool isStarted;
    Action? endCallback;
    public AnimEventHandler? animEventHandler;

    protected override void Start()
    {
        animEventHandler!.onAnimCallback = () =>
        {
            AudioManager.Inst.PlayAudio("9");
            StartCoroutine(WaitAudioEnd());
        };
    }

    public void OnStep1() => LevelSteps.ShowStep(1, step1, step2);

    public void OnStep2() => LevelSteps.ShowStep(2, step1, step2);

    public void StartAnim(Action callback)
    {
        endCallback = callback;
        if (isStarted) return;
        isStarted = true;
        StartCoroutine(DoAnim());
    }

    IEnumerator DoAnim()
    {
        R_Joystick_Animator!.SetTrigger("State");
        Log.Info("动画0开始 {0}", Time.FrameCount);
        yield return new WaitSeconds(0.5f);
        R_Num_Animator!.SetTrigger("State");
    }

    IEnumerator WaitAudioEnd()
    {
        yield return new WaitSeconds(3f);
        endCallback?.Invoke();
    }
}
