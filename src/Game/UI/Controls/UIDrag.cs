/*
 * Drags its own rect by adding the pointer's travel since the drag began to the rect's starting
 * position. OnBeginDrag stores both origins, OnDrag computes the target and, without smoothing,
 * applies it at once; with smoothing, Update closes the gap a fraction per frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Moves its own rect with the pointer, per axis, optionally clamped and eased.</summary>
public class UIDrag : BaseDrag
{
    public bool dragX = true;
    public bool dragY = true;
    public bool smooth;
    public float dragSpeed = 10;
    public bool clampX;
    public float minX, maxX;
    public bool clampY;
    public float minY, maxY;

    RectTransform m_rt = null!;
    Vector2 startDragPos, startRTPos, m_offset, targetPos;

    protected override void Start()
    {
        m_rt = RectTransform!;
        // Without this, a smoothed rect would glide toward (0, 0) before its first drag.
        targetPos = m_rt.AnchoredPosition;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        startDragPos = eventData.Position;
        startRTPos = m_rt.AnchoredPosition;
        targetPos = startRTPos;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        m_offset = eventData.Position - startDragPos;
        if (!dragX) m_offset.X = 0;
        if (!dragY) m_offset.Y = 0;
        // Measured from the drag's start, not the previous event, so clamping loses no travel: the
        // rect leaves a limit only once the pointer has come back.
        targetPos = startRTPos + m_offset;
        if (dragX && clampX) targetPos.X = ClampLowFirst(targetPos.X, minX, maxX);
        if (dragY && clampY) targetPos.Y = ClampLowFirst(targetPos.Y, minY, maxY);
        if (!smooth) m_rt.AnchoredPosition = targetPos;
    }

    protected override void Update()
    {
        if (!smooth) return;
        float k = Math.Clamp(dragSpeed * Time.DeltaTime, 0, 1);
        var pos = m_rt.AnchoredPosition;
        m_rt.AnchoredPosition = pos + (targetPos - pos) * k;
    }

    /// <summary>Below the minimum gives the minimum, else above the maximum gives the maximum.</summary>
    internal static float ClampLowFirst(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
