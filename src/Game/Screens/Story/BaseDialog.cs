using System.Numerics;
using Game.Content;
using Game.UI;

namespace Game.Screens;

/// <summary>
/// One of the story panel's dialogue boxes. Showing a line puts the box on screen at x 0; hiding it moves
/// it far off to the right but keeps it active, so a line still typing goes on typing unseen.
/// </summary>
public class BaseDialog : UIWidget
{
    /// <summary>Run when the box's typing completes, by itself or by a skip.</summary>
    public Action? OnDialogEndCallback;

    const float OffScreenX = 10000;

    protected virtual void OnShowDialog(StoryConfigData storyConfigData) { }

    /// <summary>Shows the whole line at once.</summary>
    public virtual void Skip() { }

    /// <summary>Whether a tap would finish the line rather than advance past it.</summary>
    public virtual bool Skipable() => false;

    public void ShowDialog(StoryConfigData storyConfigData)
    {
        OnShowDialog(storyConfigData);
        rectTrans.AnchoredPosition = new Vector2(0, rectTrans.AnchoredPosition.Y);
    }

    public void HideDialog() => rectTrans.AnchoredPosition = new Vector2(OffScreenX, rectTrans.AnchoredPosition.Y);
}
