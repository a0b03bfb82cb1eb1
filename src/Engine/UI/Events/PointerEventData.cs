using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The state of the pointer as the event system hands it to handlers. Positions are in logical-canvas
/// units (1920 x 1080, y up, origin lower left), the space UI rects live in.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Mouse button (0 primary, the first touch).</summary>
    public int Button;
    public Vector2 Position;
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;

    /// <summary>What lies under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast;
    /// <summary>What lay under the pointer at the press; handlers that forward events may set it.</summary>
    public RaycastResult PointerPressRaycast;

    /// <summary>The object under the pointer that last got an enter event.</summary>
    public GameObject? PointerEnter;
    /// <summary>The object that took the press (its down handler, or its click handler when it has no down handler).</summary>
    public GameObject? PointerPress;
    /// <summary>The object hit at the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress;
    /// <summary>The object being dragged (or that would be, once the pointer passes the drag threshold).</summary>
    public GameObject? PointerDrag;

    /// <summary>Objects under the pointer that got an enter event and no exit yet, innermost first.</summary>
    public readonly List<GameObject> Hovered = new();

    public bool EligibleForClick;
    public bool Dragging;
    /// <summary>Whether a drag waits for the event system's threshold; a potential-drag handler may clear it.</summary>
    public bool UseDragThreshold = true;

    public override string ToString() =>
        $"pointer at ({Position.X:0.#}, {Position.Y:0.#}) over {PointerCurrentRaycast}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}{(Dragging ? " (dragging)" : "")}";
}
