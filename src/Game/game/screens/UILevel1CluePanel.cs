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
/// line and the last remark go: they would show through the dimmed screen around the picture.
/// </summary>
public class UILevel1CluePanel : Game.UI.UILevel1CluePanelBase
{
    public UILevel1CluePanelData? uiData;

    protected override void OnAfterInitCompos() => R_Screen_Button.OnClick.AddListener(() => uiData?.clickCallback?.Invoke());

    protected override void OnOpen()
    {
        uiData = data as UILevel1CluePanelData;
        if (uiData is null) return;
        UITipPanel.CloseTip();
        UIManager.ClosePanel(UIEnums.UIBubblePanel);
        R_Clue_Text.Value = uiData.showText;
        var image = R_Clue_Image;
        ZolResManager.Inst.LoadAssetAsync<Sprite>(string.Format("Games/Level{0}/Clue", uiData.levelId), sprite =>
        {
            // The panel may have closed while the picture loaded.
            if (EngineObject.IsAlive(image)) image.Sprite = sprite;
        });
    }
}
