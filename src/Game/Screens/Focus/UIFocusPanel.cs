using System.Collections;
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Framework;

namespace Game.Screens;

/// <summary>
/// The camera-focus puzzle: the game camera stays blurred while the panel is open, and the lens ring (the
/// knob) sets the focus every frame: 1 with the ring as it started, 0, sharp, a quarter turn away. Only in
/// focus can the shot be taken, by the shutter button or the space key; each shot plays the shutter,
/// freezes the ring and sends <see cref="EventID.OnLevel0FocusClicked"/>. Opened without data (level 0)
/// the panel first types an intro line that a tap dismisses, then shows the level's tip.
/// </summary>
public class UIFocusPanel : Game.UI.UIFocusPanelBase
{
    public float focusValueRange = 0.02f;
    /// <summary>
    /// The least blur the picture shows while the shot cannot be taken: a few degrees off a quarter turn the
    /// ring's own value is so small that the picture looked sharp, yet the shutter stayed shut. Out of the
    /// shot's window the blur runs from this floor (at its edge) to full (at rest); inside it the picture is sharp.
    /// </summary>
    public float outOfFocusFloor = 0.5f;
    public string content = "前面就是夜莺号了！不行，我要捕捉下这个瞬间！";
    public Animator? fadeAnimator;
    public Vector3 lastUp;

    const float TipDelay = 1.5f;

    protected override void OnAfterInitCompos()
    {
        fadeAnimator = R_StartText_Button.GameObject.GetComponent<Animator>();
        lastUp = Up(R_Knob.Transform);
        R_StartText_Button.OnClick.AddListener(OnIntroTap);
        R_Start_TypewriterText.SetText(content, -1);
        R_Shot_Button.OnClick.AddListener(() =>
        {
            Log.Info("点击了Shot");
            OnClickShot();
        });
    }

    protected override void OnOpen()
    {
        if (data != null) R_StartText_Button.GameObject.SetActive(false);
    }

    void OnIntroTap()
    {
        if (R_Start_TypewriterText.IsTyping)
        {
            R_Start_TypewriterText.Skip();
            return;
        }
        fadeAnimator?.SetTrigger("State");
        R_StartText_Button.Enabled = false;
        StartCoroutine(DelayShowLevel0Tip());
    }

    IEnumerator DelayShowLevel0Tip()
    {
        yield return new WaitSeconds(TipDelay);
        UITipPanel.ShowTip(0, 1);
    }

    protected override void Update()
    {
        float focus = MathF.Abs(Vector3.Dot(Up(R_Knob.Transform), lastUp));
        bool inFocus = CheckOnFocus(focus);
        if (GaussianBlur.Inst is { } blur) blur.userFocusValue = inFocus ? focus : outOfFocusFloor + (1 - outOfFocusFloor) * focus;
        if (Engine.Input.GetKeyDown(Key.Space))
        {
            if (inFocus) OnClickShot();
        }
        // The shot at any focus is for testing the levels; players never get it.
        else if (Engine.Input.GetKeyDown(Key.L) && AppConfig.Inst?.IsDevelopmentChannel() == true)
        {
            OnClickShot();
        }
    }

    /// <summary>Enables the shutter exactly when the picture is in focus.</summary>
    bool CheckOnFocus(float value)
    {
        bool inFocus = MathF.Abs(value) <= focusValueRange;
        R_Shot_Button.Interactable = inFocus;
        return inFocus;
    }

    void OnClickShot()
    {
        AudioManager.Inst.PlayAudio("5");
        var knob = R_Knob.GetComponent<UI_Knob>();
        if (knob != null) knob.recover = false;
        ZolEventManager.Inst.SendEvent(EventID.OnLevel0FocusClicked, null);
    }

    /// <summary>The up direction of a transform on screen: its y axis after its rotation.</summary>
    static Vector3 Up(Transform t)
    {
        float r = t.Rotation * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
    }
}
