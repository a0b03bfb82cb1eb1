using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Notes whether it is being pressed, and where the press began.</summary>
public class UIDraggable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool dragging;
    Vector2 startDragPos;

    public bool Dragging => dragging;
    public Vector2 StartDragPos => startDragPos;

    public void OnPointerDown(PointerEventData data)
    {
        dragging = true;
        startDragPos = data.Position;
    }

    public void OnPointerUp(PointerEventData data) => dragging = false;
}
