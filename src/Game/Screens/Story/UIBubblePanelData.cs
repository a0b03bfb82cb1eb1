using Engine;

namespace Game.Screens;

/// <summary>
/// The open data of the speech bubble: the remark and the clicked scene object it sits on. A plain class
/// compared by identity, so clicking the same object again is a new opening.
/// </summary>
public class UIBubblePanelData
{
    public string text;
    public Transform followTrans;
    /// <summary>A scene object the bubble must leave in view (the room's clue), or none.</summary>
    public Transform? keepClear;

    public UIBubblePanelData(string text, Transform followTrans)
    {
        this.text = text;
        this.followTrans = followTrans;
    }
}
