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
/// And it never covers the object its data asks to keep clear (the room's clue): a bubble that would opens to
/// the other side, below instead of above (or the other way round), or moves up or down past that object,
/// whichever stays on the screen nearest to its own object.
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

    /// <summary>The corner as the object's name asks, before any turn away from a screen edge or the kept object.</summary>
    Vector2 askedPivot;

    protected override void OnAfterInitCompos()
    {
        parentRectTrans = (RectTransform)R_Root_Area.Parent!;
        askedPivot = R_Root_Area.Pivot;
    }

    protected override void OnOpen()
    {
        uiData = data as UIBubblePanelData;
        if (uiData is null) return;
        R_Content_Text.Value = uiData.text;
        AudioManager.Inst.PlayAudio("6");
        dir = 1;
        R_Root_Area.Pivot = askedPivot;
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
        askedPivot = R_Root_Area.Pivot;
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
        float width = R_Root_Area.Size.X, pivotX = askedPivot.X;
        if (pivotX < 0.5f && x + width > size.X && x > size.X - x) pivotX = 1;
        else if (pivotX >= 0.5f && x - width < 0 && size.X - x > x) pivotX = 0;
        var pivot = new Vector2(pivotX, askedPivot.Y);
        float above = (1 - pivot.Y) * R_Root_Area.Size.Y;
        y = MathF.Min(y, size.Y - TopMargin - above);
        if (uiData.keepClear is { } clear && EngineObject.IsAlive(clear) && clear.GameObject.ActiveInHierarchy
            && clear.GameObject.GetComponent<SpriteRenderer>() is { Sprite: not null } drawn)
        {
            var avoid = OnScreen(drawn.Bounds, size);
            var body = Body(pivot, new Vector2(x, y));
            if (body.Overlaps(avoid))
                (pivot, x, y) = ClearOf(avoid, body, pivot, x, p, s, size) ?? (pivot, x, y);
        }
        if (R_Root_Area.Pivot != pivot) R_Root_Area.Pivot = pivot;
        R_Root_Area.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>The bubble's box for a corner and an anchored position, in its parent's units.</summary>
    Rect Body(Vector2 pivot, Vector2 at)
    {
        var size = R_Root_Area.Size;
        return new Rect(at.X - pivot.X * size.X, at.Y - pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>A box of the world in the parent's units, measured from its lower left as the bubble is.</summary>
    static Rect OnScreen(Rect world, Vector2 size) => Rect.MinMax(
        new Vector2((world.X - CameraController.leftLowerX) / CameraController.cameraWidthSize * size.X,
            (world.Y - CameraController.leftLowerY) / CameraController.cameraHeightSize * size.Y),
        new Vector2((world.XMax - CameraController.leftLowerX) / CameraController.cameraWidthSize * size.X,
            (world.YMax - CameraController.leftLowerY) / CameraController.cameraHeightSize * size.Y));

    /// <summary>
    /// The placement nearest to the object that leaves <paramref name="avoid"/> uncovered and stays on the
    /// screen (or runs off a side no further than <paramref name="asked"/>, the placement as asked, already
    /// does), of: the other side of the corner, the other side of the object (below for a bubble above it) on
    /// either side, and the corner as it is moved up over or down under the kept object. None when none fits.
    /// </summary>
    (Vector2 Pivot, float X, float Y)? ClearOf(Rect avoid, Rect asked, Vector2 pivot, float x, Vector3 p, float s, Vector2 size)
    {
        const float Gap = 2;
        float h = R_Root_Area.Size.Y;
        float AnchorY(int towards) => (p.Y + 0.5f * s * towards - CameraController.leftLowerY) / CameraController.cameraHeightSize * size.Y;
        var flippedX = new Vector2(1 - pivot.X, pivot.Y);
        var flippedY = new Vector2(pivot.X, 1 - pivot.Y);
        var both = new Vector2(1 - pivot.X, 1 - pivot.Y);
        (Vector2, float)[] tries =
        [
            (flippedX, AnchorY(dir)),
            (flippedY, AnchorY(-dir)),
            (both, AnchorY(-dir)),
            (pivot, avoid.YMax + Gap + pivot.Y * h),
            (pivot, avoid.Y - Gap - (1 - pivot.Y) * h),
        ];
        var anchor = new Vector2(x, AnchorY(dir));
        (Vector2, float, float)? best = null;
        float bestApart = float.MaxValue;
        foreach (var (corner, anchorY) in tries)
        {
            // Kept under the hint line and above the screen's foot, as far as it goes.
            float y = MathF.Max(MathF.Min(anchorY, size.Y - TopMargin - (1 - corner.Y) * h), corner.Y * h);
            var body = Body(corner, new Vector2(x, y));
            if (body.X < MathF.Min(0, asked.X) - 0.5f || body.XMax > MathF.Max(size.X, asked.XMax) + 0.5f || body.Overlaps(avoid)) continue;
            // The nearest to the object wins; of two as near, the earlier.
            float apart = Vector2.Distance(anchor, Vector2.Clamp(anchor, body.Min, body.Max));
            if (apart < bestApart - 0.5f) (best, bestApart) = ((corner, x, y), apart);
        }
        return best;
    }
}
