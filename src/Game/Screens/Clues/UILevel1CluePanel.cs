using System.Collections;
using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>The open data of the clue panel: whose picture, the clue's text and the tap's callback. A plain class compared by identity.</summary>
public class UILevel1CluePanelData
{
    public int levelId;
    public string showText;
    public Action? clickCallback;

    public UILevel1CluePanelData(int levelId, string showText, Action? clickCallback)
    {
        this.levelId = levelId;
        this.showText = showText;
        this.clickCallback = clickCallback;
    }
}

/// <summary>
/// A found clue: its picture ("Games/Level{N}/Clue") and its text. A tap anywhere on the panel calls the
/// level back; the panel itself never closes. The search is over once a clue shows, so the level's hint
/// line and the last remark go: they would show through the dimmed screen around the picture. The panel shows
/// whole: it stays unseen until its picture has arrived with its pixels, or is known to be missing, when it
/// shows without one.
/// <list type="bullet">
/// <item>It takes every tap from the moment it opens, unseen or not: nothing below it (the scene, the story)
/// hears a tap meant for the clue.</item>
/// <item>It answers taps only once it has been on screen for <see cref="AnswerDelay"/>: the second click of the
/// double click that found the clue must not throw the clue away before the player has seen it.</item>
/// <item>A press that began before it answered does not count when it is let go: a player clicking the
/// machine while it runs, or the clue as it shows, has not yet read it.</item>
/// </list>
/// </summary>
public class UILevel1CluePanel : Game.UI.UILevel1CluePanelBase
{
    public UILevel1CluePanelData? uiData;

    /// <summary>How long the clue is on screen before a tap calls the level back, in seconds of game time.</summary>
    public const float AnswerDelay = 0.4f;

    // Each opening's picture; only the latest one may show the panel.
    int opening;
    bool answering;
    // The pointer was already down when the screen began to answer; its release is not a tap on the clue.
    bool earlyPress;

    /// <summary>The latest opening has been on screen for <see cref="AnswerDelay"/>: a tap now calls the level back.</summary>
    public bool IsAnswering => answering;

    protected override void OnAfterInitCompos()
    {
        R_Screen_Button.OnClick.AddListener(() =>
        {
            if (!answering) return;
            if (earlyPress)
            {
                earlyPress = false;
                return;
            }
            uiData?.clickCallback?.Invoke();
        });
        // Unseen from its first drawn frame, before its open data has even been read.
        Unseen();
    }

    protected override void OnOpen()
    {
        uiData = data as UILevel1CluePanelData;
        if (uiData is null) return;
        UITipPanel.CloseTip();
        UIManager.ClosePanel(UIEnums.UIBubblePanel);
        R_Clue_Text.Value = uiData.showText;
        Unseen();
        StartCoroutine(ShowWithPicture(++opening, LevelAssets.CluePicture(uiData.levelId)));
    }

    IEnumerator ShowWithPicture(int which, string address)
    {
        var loading = ZolResManager.Inst.LoadAssetAsync<Sprite>(address);
        while (!loading.IsCompleted) yield return null;
        var sprite = loading.Result;
        // A picture still being drawn would hold up the frame that first shows it.
        while (sprite != null && !sprite.Texture.PixelsReady) yield return null;
        if (which != opening) yield break;
        // A missing picture was reported by the store; the clue shows without it rather than never.
        R_Clue_Image.Sprite = sprite;
        if (transGroup != null) transGroup.Alpha = 1;
        else EnableCanvas();
        yield return new WaitSeconds(AnswerDelay);
        if (which != opening) yield break;
        answering = true;
        earlyPress = Input.GetButton(0);
    }

    protected override void Update()
    {
        base.Update();
        // Let go away from the screen: the next press is the player's own again.
        if (earlyPress && !Input.GetButton(0) && !Input.GetButtonUp(0)) earlyPress = false;
    }

    // Drawn as nothing but still over everything below, so that its taps stay its own. Without a group to
    // fade (a template that lacks one) the canvas goes off instead, and taps pass.
    void Unseen()
    {
        answering = false;
        earlyPress = false;
        if (transGroup != null) transGroup.Alpha = 0;
        else DisableCanvas();
    }
}
