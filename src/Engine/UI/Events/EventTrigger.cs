namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Drop,
}

/// <summary>
/// Hands the pointer events it receives to the callbacks of its entries of the same kind, in entry order.
/// Entries are added and cleared in code at run time.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventID;
        public readonly UIEvent<PointerEventData> Callback = new();

        public Entry() { }

        public Entry(EventTriggerType eventID, Action<PointerEventData> callback)
        {
            EventID = eventID;
            Callback.AddListener(callback);
        }
    }

    public readonly List<Entry> Triggers = new();

    /// <summary>Adds an entry that calls back on one kind of event.</summary>
    public Entry Add(EventTriggerType kind, Action<PointerEventData> callback)
    {
        var entry = new Entry(kind, callback);
        Triggers.Add(entry);
        return entry;
    }

    void Run(EventTriggerType kind, PointerEventData data)
    {
        // Callbacks may change the entries; go by index so a change never breaks the walk.
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventID == kind) Triggers[i].Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData data) => Run(EventTriggerType.PointerEnter, data);
    public void OnPointerExit(PointerEventData data) => Run(EventTriggerType.PointerExit, data);
    public void OnPointerDown(PointerEventData data) => Run(EventTriggerType.PointerDown, data);
    public void OnPointerUp(PointerEventData data) => Run(EventTriggerType.PointerUp, data);
    public void OnPointerClick(PointerEventData data) => Run(EventTriggerType.PointerClick, data);
    public void OnInitializePotentialDrag(PointerEventData data) => Run(EventTriggerType.InitializePotentialDrag, data);
    public void OnBeginDrag(PointerEventData data) => Run(EventTriggerType.BeginDrag, data);
    public void OnDrag(PointerEventData data) => Run(EventTriggerType.Drag, data);
    public void OnEndDrag(PointerEventData data) => Run(EventTriggerType.EndDrag, data);
    public void OnDrop(PointerEventData data) => Run(EventTriggerType.Drop, data);
}
