namespace Engine.UI;

/// <summary>Calls one kind of handler of an event.</summary>
public delegate void EventFunction<in T>(T handler, PointerEventData data);

/// <summary>
/// Delivers pointer events to the handler components of objects. <see cref="Execute{T}"/> reaches only the
/// object given; <see cref="ExecuteHierarchy{T}"/> bubbles up to the first object that handles the kind.
/// A handler counts when its component is enabled on an active object. A throwing handler is logged and
/// the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag(d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop(d);

    // Handlers may send events of their own while one is delivered, so each delivery takes its own list.
    static readonly Stack<List<Component>> pool = new();

    /// <summary>Runs every handler of kind T on the target only; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return false;
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            target!.GetComponents(list);
            bool any = false;
            foreach (var c in list)
            {
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                any = true;
                try { function(handler, data); }
                catch (Exception e) { Log.Exception(e); }
            }
            return any;
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    /// <summary>Runs the handlers of the nearest object, from the target up, that handles kind T; that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? target, PointerEventData data, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(target);
        if (handler is null) return null;
        Execute(handler, data, function);
        return handler;
    }

    /// <summary>The nearest object, from the target up through its parents, that handles kind T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return null;
        for (Transform? t = target!.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(go)) return false;
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        try
        {
            go.GetComponents(list);
            foreach (var c in list)
                if (c is T && c.IsActiveAndEnabled) return true;
            return false;
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }
}
