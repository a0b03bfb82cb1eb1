using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>
/// The open data of the story panel: one line and what to do once the player has tapped past it. A plain
/// class compared by identity, so a new record per line counts as new data even when its contents repeat.
/// </summary>
public class UIStoryPanelData
{
    public StoryConfigData storyConfigData = null!;
    public Action? dialogEncCallback;
}

/// <summary>
/// Shows one story line at a time in the box its row asks for. A tap while the line types shows it whole;
/// the next tap hides the boxes and runs the line's callback, which opens the panel again with the next line
/// or closes it. The panel keeps no list of lines.
/// </summary>
public class UIStoryPanel : Game.UI.UIStoryPanelBase
{
    public BaseDialog? currDialog;
    public UIStoryPanelData? uiData;

    const int NarrationBox = 1;

    protected override void OnAfterInitCompos()
    {
        HideAllDialog();
        foreach (var box in Boxes) box.OnDialogEndCallback = () => OnDialogEndCallback();
        R_Skip_Button.OnClick.AddListener(OnSkipTap);
    }

    protected override void OnOpen()
    {
        uiData = data as UIStoryPanelData;
        if (uiData is null)
        {
            CloseSelf();
            return;
        }
        HideAllDialog();
        var row = uiData.storyConfigData;
        if (row.boxType is >= 1 and <= 5)
        {
            currDialog = Boxes[row.boxType - 1];
        }
        else
        {
            // An unknown box keeps the previous line's box; on a panel's first line there is none, and the
            // line would be invisible behind a live tap area, so it goes to the narration box.
            Log.Warning("Story line {0} asks for box {1}, which does not exist", row.id, row.boxType);
            currDialog ??= Boxes[NarrationBox - 1];
        }
        currDialog.ShowDialog(row);
        R_Skip_Button.Enabled = true;
    }

    BaseDialog[] Boxes => [R_Type1_BaseDialog, R_Type2_BaseDialog, R_Type3_BaseDialog, R_Type4_BaseDialog, R_Type5_BaseDialog];

    void OnSkipTap()
    {
        if (currDialog == null) return;
        if (currDialog.Skipable())
        {
            currDialog.Skip();
            return;
        }
        HideAllDialog();
        uiData?.dialogEncCallback?.Invoke();
    }

    public void HideAllDialog()
    {
        foreach (var box in Boxes) box.HideDialog();
        R_Skip_Button.Enabled = false;
    }

    public void OnDialogEndCallback() => Log.Info("文案结束");
}
