/*
 * Pans a wide image in three stages: Start derives the allowed x range from the image and parent
 * widths, the pointer handlers record where the press began and where the pointer is now, and
 * Update turns that difference into a clamped target and eases toward it. Easing goes on after
 * release, because Update does not look at the dragging flag.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Pans an image wider than its parent sideways with the pointer, easing toward the target.</summary>
public class LargeUIBGDragController : Component
{
    public float dragSpeed = 1;

    RectTransform myRectTrans = null!;
    float minBorderX, maxBorderX;
    float startDragX, nowDragX, startRectX;
    float endDragX;
    bool draging;

    public bool Dragging => draging;
    public float EndDragX => endDragX;

    protected override void Start()
    {
        myRectTrans = RectTransform!;
        float w = myRectTrans.Size.X;
        float p = myRectTrans.Parent is RectTransform parent ? parent.Size.X : RectTransform.ScreenSize.X;
        // The range is half the overhang on either side: an image 3000 wide in a parent 2000 wide
        // may move from -500 to 500.
        minBorderX = -(w - p) * 0.5f;
        maxBorderX = (w - p) * 0.5f;
        var trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, OnDown);
        trigger.Add(EventTriggerType.PointerUp, OnUp);
        trigger.Add(EventTriggerType.Drag, OnDragged);
    }

    void OnDown(PointerEventData data)
    {
        startDragX = data.Position.X;
        nowDragX = data.Position.X;
        startRectX = myRectTrans.AnchoredPosition.X;
        draging = true;
    }

    void OnUp(PointerEventData data)
    {
        draging = false;
        endDragX = data.Position.X;
    }

    void OnDragged(PointerEventData data) => nowDragX = data.Position.X;

    protected override void Update()
    {
        float targetX = UIDrag.ClampLowFirst(startRectX + (nowDragX - startDragX), minBorderX, maxBorderX);
        // Capped at 1 so a long frame lands on the target instead of overshooting.
        float k = Math.Clamp(dragSpeed * Time.DeltaTime, 0, 1);
        var pos = myRectTrans.AnchoredPosition;
        myRectTrans.AnchoredPosition = pos + (new Vector2(targetX, 0) - pos) * k;
    }
}
