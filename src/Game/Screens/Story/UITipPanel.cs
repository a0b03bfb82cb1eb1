using Game.Content;
using Game.UI;

namespace Game.Screens;

/// <summary>The open data of the tip panel: the hint line, null when the table has none. A plain class compared by identity.</summary>
public class UITipPanelData
{
    public string? tip;

    public UITipPanelData(string? tip) => this.tip = tip;
}

/// <summary>A level's hint line at the top of the screen. It takes no input and stays until it is closed.</summary>
public class UITipPanel : Game.UI.UITipPanelBase
{
    public UITipPanelData? uIData;

    /// <summary>Opens the tip panel with the level's hint of that index; a missing hint shows an empty line.</summary>
    public static void ShowTip(int levelId, int index)
    {
        var data = new UITipPanelData(TipConfigTables.Inst.GetTipByLevelAndIndex(levelId, index));
        UIManager.OpenPanel(UIEnums.UITipPanel, 1, data);
    }

    public static void CloseTip() => UIManager.ClosePanel(UIEnums.UITipPanel, 1);

    protected override void OnOpen()
    {
        uIData = data as UITipPanelData;
        R_Tip_Text.Value = uIData?.tip ?? "";
    }
}
