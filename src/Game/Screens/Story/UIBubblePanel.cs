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
/// And it never covers the object its data asks to keep clear (the room's clue), nor a clickable thing lying on
/// its own object (the note on the door, which the player must still be able to click): a bubble that would opens to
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

    /// <summary>Layout units a placement that covers part of its own object counts as further from it.</summary>
    const float CoverCost = 150;

    /// <summary>The tail's height below or above the body, which must stay on the screen too.</summary>
    float tailHeight;

    protected override void OnAfterInitCompos()
    {
        parentRectTrans = (RectTransform)R_Root_Area.Parent!;
        tailHeight = R_Root_Area.Find("Tail") is RectTransform tail ? tail.Size.Y : 0;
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
        var avoid = KeptClear(size);
        if (avoid.Count > 0)
        {
            var body = Body(pivot, new Vector2(x, y));
            if (avoid.Exists(body.Overlaps))
                (pivot, x, y) = ClearOf(avoid, body, pivot, x, p, s, size) ?? (pivot, x, y);
        }
        if (R_Root_Area.Pivot != pivot) R_Root_Area.Pivot = pivot;
        R_Root_Area.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// What the bubble must leave in view, on the screen in the parent's units: the room's clue, and the
    /// clickable things lying on its own object (the note pinned to the door), which a remark about the
    /// object would otherwise hide.
    /// </summary>
    List<Rect> KeptClear(Vector2 size)
    {
        kept.Clear();
        if (uiData!.keepClear is { } clear && EngineObject.IsAlive(clear) && clear.GameObject.ActiveInHierarchy
            && clear.GameObject.GetComponent<SpriteRenderer>() is { Sprite: not null } drawn)
            kept.Add(OnScreen(drawn.Bounds, size));
        var self = uiData.followTrans;
        if (self.GameObject.GetComponent<SpriteRenderer>() is not { Sprite: not null } ownDrawn || self.Parent is not { } room) return kept;
        var own = ownDrawn.Bounds;
        foreach (var child in room.Children)
        {
            if (child == self || child == uiData.keepClear || !child.GameObject.ActiveInHierarchy) continue;
            if (child.GameObject.GetComponent<Clickable2DObject>() == null
                || child.GameObject.GetComponent<SpriteRenderer>() is not { Sprite: not null } other) continue;
            var box = other.Bounds;
            if (box.Overlaps(own) && box.Width * box.Height < own.Width * own.Height) kept.Add(OnScreen(box, size));
        }
        return kept;
    }

    readonly List<Rect> kept = new();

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
    /// The placement nearest to the object that leaves all of <paramref name="avoid"/> uncovered and stays on the
    /// screen (or runs off a side no further than <paramref name="asked"/>, the placement as asked, already
    /// does), of: the other side of the corner, the other side of the object (below for a bubble above it) on
    /// either side, the bubble moved up over or down under each kept object, and the bubble beside its object,
    /// to its right or left. A placement that covers its own object counts as <see cref="CoverCost"/> further away. Each hangs
    /// its tail from the corner that faces its object and keeps the tail on the screen. None when none fits.
    /// </summary>
    (Vector2 Pivot, float X, float Y)? ClearOf(List<Rect> avoid, Rect asked, Vector2 pivot, float x, Vector3 p, float s, Vector2 size)
    {
        const float Gap = 2;
        float w = R_Root_Area.Size.X, h = R_Root_Area.Size.Y;
        float AnchorY(int towards) => (p.Y + 0.5f * s * towards - CameraController.leftLowerY) / CameraController.cameraHeightSize * size.Y;
        var anchor = new Vector2(x, AnchorY(dir));
        var own = OwnBox(size);
        var speaker = own?.Center ?? new Vector2(x + LeftShift, AnchorY(0));
        // Lower-left corners of the bodies to try.
        var tries = new List<Vector2>
        {
            Body(new Vector2(1 - pivot.X, pivot.Y), new Vector2(x, AnchorY(dir))).Min,
            Body(new Vector2(pivot.X, 1 - pivot.Y), new Vector2(x, AnchorY(-dir))).Min,
            Body(new Vector2(1 - pivot.X, 1 - pivot.Y), new Vector2(x, AnchorY(-dir))).Min,
        };
        var bottoms = new List<float>();
        foreach (var a in avoid) bottoms.AddRange([a.YMax + Gap, a.Y - Gap - h]);
        foreach (float bottom in bottoms) tries.Add(new Vector2(asked.X, bottom));
        if (own is { } o)
            foreach (float left in (float[])[o.XMax + Gap, o.X - Gap - w])
                foreach (float bottom in (float[])[o.Y, o.YMax - h, .. bottoms])
                    tries.Add(new Vector2(left, bottom));
        (Vector2, float, float)? best = null;
        float bestScore = float.MaxValue;
        foreach (var at in tries)
        {
            var body = new Rect(at.X, at.Y, w, h);
            // The tail faces the speaker; kept under the hint line and, with the tail below, above the screen's
            // foot by the tail's height.
            for (int pass = 0; pass < 2; pass++)
            {
                bool tailBelow = speaker.Y <= body.Center.Y;
                float foot = tailBelow ? tailHeight : 0;
                body = new Rect(body.X, MathF.Max(MathF.Min(body.Y, size.Y - TopMargin - h), foot), w, h);
            }
            var corner = new Vector2(speaker.X > body.Center.X ? 1 : 0, speaker.Y > body.Center.Y ? 1 : 0);
            if (body.X < MathF.Min(0, asked.X) - 0.5f || body.XMax > MathF.Max(size.X, asked.XMax) + 0.5f || avoid.Exists(body.Overlaps)) continue;
            // The nearest to the object wins; of two as near, the earlier. Covering the object itself comes last.
            float score = Vector2.Distance(anchor, Vector2.Clamp(anchor, body.Min, body.Max));
            if (own is { } mine && body.Overlaps(mine)) score += CoverCost;
            if (score < bestScore - 0.5f)
            {
                var pin = body.Min + corner * new Vector2(w, h);
                (best, bestScore) = ((corner, pin.X, pin.Y), score);
            }
        }
        return best;
    }

    /// <summary>The box of the object the bubble speaks for on the screen, in the parent's units; none when it draws nothing.</summary>
    Rect? OwnBox(Vector2 size) =>
        uiData?.followTrans.GameObject.GetComponent<SpriteRenderer>() is { Sprite: not null } drawn ? OnScreen(drawn.Bounds, size) : null;
}
