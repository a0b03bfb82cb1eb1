using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Base of drag handlers; on drag end it can hand a drop to everything under the pointer.</summary>
public abstract class BaseDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool dropAll;

    readonly List<RaycastResult> hits = new();

    public abstract void OnBeginDrag(PointerEventData eventData);
    public abstract void OnDrag(PointerEventData eventData);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (dropAll) PassEvent(eventData, ExecuteEvents.DropHandler);
    }

    /// <summary>Runs one handler kind on each object under the pointer but the dragged one, without bubbling.</summary>
    public void PassEvent<T>(PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var system = EventSystem.Current;
        if (system is null) return;
        hits.Clear();
        system.RaycastAll(data.Position, hits);
        if (hits.Count == 0) return;
        var dragged = data.PointerDrag;
        foreach (var hit in hits)
        {
            if (hit.GameObject == null || hit.GameObject == dragged) continue;
            data.PointerPressRaycast = hit;
            ExecuteEvents.Execute(hit.GameObject, data, function);
        }
    }
}
