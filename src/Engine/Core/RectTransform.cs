using System.Numerics;

namespace Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Layout for UI: anchors (fractions of the parent rect), a pivot (fraction of our own rect),
/// the pivot's offset from the anchor point, and a size delta added to the anchored span.
/// Units are logical canvas pixels. The local position follows from these and the parent's rect.
/// A rect transform without a rect parent lays out against the screen (0,0)-(1920,1080).
/// </summary>
public class RectTransform : Transform
{
    public static Vector2 ScreenSize = new(1920, 1080);

    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Layout(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Layout(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Layout(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Layout(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Layout(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, LocalPosition.Z);
        set { anchoredPosition = new Vector2(value.X, value.Y); LayoutWithZ(value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
            Layout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
            Layout();
        }
    }

    Rect ParentRect => Parent is RectTransform p ? p.Rect : new Rect(0, 0, ScreenSize.X, ScreenSize.Y);

    /// <summary>Our rect in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => sizeDelta + (anchorMax - anchorMin) * ParentRect.Size;

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        Layout();
    }

    /// <summary>The rect's corners in world (canvas) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>True when a point in world (canvas) space falls inside our rect.</summary>
    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));

    void Layout() => LayoutWithZ(LocalPosition.Z);

    bool inLayout;

    Vector2 AnchorPoint
    {
        get
        {
            var pr = ParentRect;
            return pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
        }
    }

    void LayoutWithZ(float z)
    {
        inLayout = true;
        try { LocalPosition = new Vector3(AnchorPoint + anchoredPosition, z); }
        finally { inLayout = false; }
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Layout();
    }

    protected override void OnLocalPositionChanged()
    {
        if (inLayout) return;
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorPoint;
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays) OnLocalPositionChanged();
        else Layout();
    }

    /// <summary>Copies layout from another rect transform (templates and clones).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        Layout();
    }
}
