/*
 * Logs the pointer callbacks an object gets, so a test can compare their order as plain strings.
 * Each handler funnels into Add, which prefixes the object's name; the potential-drag handler can
 * also change the event it was given.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it receives as "object:kind" into a shared log.</summary>
public sealed class Recorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// A new recorder has its own list; give several recorders the same list to see their events in
    /// one sequence.
    /// </summary>
    public List<string> Log = new();
    public bool NoDragThreshold;

    void Add(string kind) => Log.Add($"{Name}:{kind}");

    public void OnPointerEnter(PointerEventData data) => Add("enter");
    public void OnPointerExit(PointerEventData data) => Add("exit");
    public void OnPointerDown(PointerEventData data) => Add("down");
    public void OnPointerUp(PointerEventData data) => Add("up");
    public void OnPointerClick(PointerEventData data) => Add("click");

    public void OnInitializePotentialDrag(PointerEventData data)
    {
        Add("potential");
        // The flag is only cleared, so with NoDragThreshold off the event keeps its value.
        if (NoDragThreshold) data.UseDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData data) => Add("begin");
    public void OnDrag(PointerEventData data) => Add("drag");
    public void OnEndDrag(PointerEventData data) => Add("end");
    public void OnDrop(PointerEventData data) => Add("drop");
}
