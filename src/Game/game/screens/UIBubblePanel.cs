using System.Numerics;
using Engine;
using Game.Flow;
using Game.Framework;

namespace Game.Screens;

/// <summary>
/// A remark next to the scene object the player clicked. Every frame the bubble's corner is put on the
/// object's screen point, half the object's height above it (or below it, for objects named "..._Up"), so it
/// keeps up with the background while it is dragged. The object's name picks the corner: "id" lower-left,
/// "id_Right" lower-right, "id_Up" upper-left, "id_UpRight" upper-right; any other placement keeps the
/// corner the bubble already had. A bubble never rises into the hint line's band at the top of the screen:
/// near the top it stays just under it. Nor does it run off a side: a bubble that would, opens to the other
/// side of its corner when that side has more room, so an object near the screen's edge keeps its remark readable.
/// </summary>
public class UIBubblePanel : Game.UI.UIBubblePanelBase
{
    public RectTransform parentRectTrans = null!;
    public UIBubblePanelData? uiData;
    public int dir = 1;

    /// <summary>Layout units the corner sits to the left of the object's centre.</summary>
    const float LeftShift = 40;

    /// <summary>Layout units at the top of the screen kept for the hint line.</summary>
    public const float TopMargin = 140;

    /// <summary>The side the corner opens to as the object's name asks, before any turn away from a screen edge.</summary>
    float askedPivotX;

    protected override void OnAfterInitCompos()
    {
        parentRectTrans = (RectTransform)R_Root_Area.Parent!;
        askedPivotX = R_Root_Area.Pivot.X;
    }

    protected override void OnOpen()
    {
        uiData = data as UIBubblePanelData;
        if (uiData is null) return;
        R_Content_Text.Value = uiData.text;
        AudioManager.Inst.PlayAudio("6");
        dir = 1;
        R_Root_Area.Pivot = new Vector2(askedPivotX, R_Root_Area.Pivot.Y);
        var parts = uiData.followTrans.GameObject.Name.Split('_');
        if (parts.Length == 1) R_Root_Area.Pivot = new Vector2(0, 0);
        else switch (parts[1])
        {
            case "Right":
                R_Root_Area.Pivot = new Vector2(1, 0);
                break;
            case "Up":
                R_Root_Area.Pivot = new Vector2(0, 1);
                dir = -1;
                break;
            case "UpRight":
                R_Root_Area.Pivot = new Vector2(1, 1);
                dir = -1;
                break;
        }
        askedPivotX = R_Root_Area.Pivot.X;
    }

    protected override void Update()
    {
        if (uiData is null || !EngineObject.IsAlive(uiData.followTrans)) return;
        var p = uiData.followTrans.Position;
        float s = uiData.followTrans.LocalScale.Y;
        var size = parentRectTrans.Rect.Size;
        float x = (p.X - CameraController.leftLowerX) / CameraController.cameraWidthSize * size.X - LeftShift;
        float y = (p.Y + 0.5f * s * dir - CameraController.leftLowerY) / CameraController.cameraHeightSize * size.Y;
        // Off a side of the screen: open to the other side of the corner when there is more room there.
        float width = R_Root_Area.Size.X, pivotX = askedPivotX;
        if (pivotX < 0.5f && x + width > size.X && x > size.X - x) pivotX = 1;
        else if (pivotX >= 0.5f && x - width < 0 && size.X - x > x) pivotX = 0;
        if (R_Root_Area.Pivot.X != pivotX) R_Root_Area.Pivot = new Vector2(pivotX, R_Root_Area.Pivot.Y);
        float above = (1 - R_Root_Area.Pivot.Y) * R_Root_Area.Size.Y;
        y = MathF.Min(y, size.Y - TopMargin - above);
        R_Root_Area.AnchoredPosition = new Vector2(x, y);
    }
}
