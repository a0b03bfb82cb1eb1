using Engine;

namespace Game.Levels;

/// <summary>
/// The ward's scene objects, shared by levels 4 and 5: who is talking, Wenli on her chair, the flyer, the
/// clickable objects of the search, and the radio. Every operation only shows and hides.
/// </summary>
public class GameLevel4Objs : Component, IRadioSet
{
    /// <summary>From this story line on, Zhang Qi is the one talking.</summary>
    const int ZhangQiFirstLine = 4030;

    public GameObject? doctor;
    public GameObject? zhangqi;
    public GameObject? flyer;
    public GameObject? wenli;
    /// <summary>Wenli on her chair facing the window, and the same with her head turned to the camera; level 4's room has both, level 5's only the first.</summary>
    public GameObject? wenliProfile;
    public GameObject? wenliTurned;
    public GameObject? triggers;
    public Animator? radioAnim;
    bool playing;

    public void OnDoctorTalking()
    {
        doctor!.SetActive(true);
        zhangqi!.SetActive(false);
    }

    public void OnZhangQiTalking()
    {
        doctor!.SetActive(false);
        zhangqi!.SetActive(true);
    }

    public void OnWenliOnChair()
    {
        wenli!.SetActive(true);
        wenliProfile?.SetActive(true);
        wenliTurned?.SetActive(false);
    }

    /// <summary>Wenli has turned her head from the window to the camera.</summary>
    public void OnWenliTurned()
    {
        wenliProfile?.SetActive(false);
        wenliTurned?.SetActive(true);
    }

    public void OnWenliNotChair() => wenli!.SetActive(false);
    public void OnFlyer() => flyer!.SetActive(true);
    public void OnNotFlyer() => flyer!.SetActive(false);
    public void OnTriggerable() => triggers!.SetActive(true);
    public void OnNotTriggerable() => triggers!.SetActive(false);

    /// <summary>The story layout for a line: its speaker, Wenli on the chair, the flyer, nothing to click.</summary>
    public void OnStep1(int storyId)
    {
        if (storyId >= ZhangQiFirstLine) OnZhangQiTalking();
        else OnDoctorTalking();
        OnWenliOnChair();
        OnFlyer();
        OnNotTriggerable();
    }

    /// <summary>The search: Zhang Qi stays, the chair is empty, the objects can be clicked.</summary>
    public void OnStep2()
    {
        OnZhangQiTalking();
        OnTriggerable();
        OnFlyer();
        OnWenliNotChair();
    }

    /// <summary>Level 5's room before its story: Zhang Qi, Wenli back on the chair, no flyer, nothing to click.</summary>
    public void OnLevel5Step()
    {
        OnZhangQiTalking();
        OnNotTriggerable();
        OnWenliOnChair();
        OnNotFlyer();
    }

    public void StartRadio() => ClueSearch.StartRadio(ref playing, radioAnim!, null);

    public void StopRadio() => ClueSearch.StopRadio(ref playing, radioAnim!);
}
