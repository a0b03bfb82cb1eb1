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
/// A found clue: its picture ("Games/Level{N}/Clue") and its text. Every tap anywhere on the panel calls
/// the level back; the panel itself never closes. The search is over once a clue shows, so the level's hint
/// line and the last remark go: they would show through the dimmed screen around the picture. The panel shows
/// whole: it stays hidden (drawn and tapped as nothing) until its picture has arrived with its pixels, or is
/// known to be missing, when it shows without one.
/// </summary>
public class UILevel1CluePanel : Game.UI.UILevel1CluePanelBase
{
    public UILevel1CluePanelData? uiData;

    // Each opening's picture; only the latest one may show the panel.
    int opening;

    protected override void OnAfterInitCompos()
    {
        R_Screen_Button.OnClick.AddListener(() => uiData?.clickCallback?.Invoke());
        // Hidden from its first drawn frame, before its open data has even been read.
        DisableCanvas();
    }

    protected override void OnOpen()
    {
        uiData = data as UILevel1CluePanelData;
        if (uiData is null) return;
        UITipPanel.CloseTip();
        UIManager.ClosePanel(UIEnums.UIBubblePanel);
        R_Clue_Text.Value = uiData.showText;
        DisableCanvas();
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
        EnableCanvas();
    }
}
