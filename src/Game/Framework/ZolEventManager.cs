using Engine;

namespace Game.Framework;

/// <summary>
/// The event bus. Senders queue events; once per frame every queued event is delivered, in send order,
/// to the handlers of its id. Events sent while the pass runs join the same pass.
/// </summary>
public sealed class ZolEventManager : ZolSingleton<ZolEventManager>
{
    // The queue keeps its storage from pass to pass, so a frame allocates only the events sent in it.
    readonly List<ZolEvent> eventList = new();

    // Each id's handlers, in call order. An array is never changed once stored: (un)registering stores a
    // new one, so the handlers of an event being delivered stay exactly those looked up for it.
    readonly Dictionary<int, ZolEventCallback[]> eventCallbackDict = new();

    /// <summary>
    /// Adds a handler; one already held for the id is held once and moves to the end. A combined handler
    /// adds each of its parts in order, so each can be removed on its own.
    /// </summary>
    public void RegisterEvent(int eventId, ZolEventCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        eventCallbackDict.TryGetValue(eventId, out var handlers);
        handlers ??= [];
        foreach (ZolEventCallback part in callback.GetInvocationList())
        {
            var kept = Without(handlers, part);
            var grown = new ZolEventCallback[kept.Length + 1];
            kept.CopyTo(grown, 0);
            grown[^1] = part;
            handlers = grown;
        }
        eventCallbackDict[eventId] = handlers;
    }

    /// <summary>Removes a handler (each part of a combined one); the id is forgotten with its last handler.</summary>
    public void UnRegisterEvent(int eventId, ZolEventCallback callback)
    {
        if (callback is null || !eventCallbackDict.TryGetValue(eventId, out var handlers)) return;
        var kept = handlers;
        foreach (ZolEventCallback part in callback.GetInvocationList())
            kept = Without(kept, part);
        if (kept.Length == 0) eventCallbackDict.Remove(eventId);
        else if (kept.Length != handlers.Length) eventCallbackDict[eventId] = kept;
    }

    /// <summary>Queues an event for the next per-frame pass.</summary>
    public void SendEvent(int eventId, ZolEventParam? param) => eventList.Add(new ZolEvent(eventId, param));

    /// <summary>Delivers an event at once, bypassing the queue.</summary>
    public void SendEventNow(int eventId, ZolEventParam? param) => ConsumeEvent(eventId, param);

    /// <summary>Empties the queue and forgets every handler.</summary>
    public void Reset()
    {
        eventList.Clear();
        eventCallbackDict.Clear();
    }

    protected override void Update()
    {
        // The length is read anew for each event: what handlers send now is delivered in this pass.
        for (int i = 0; i < eventList.Count; i++)
        {
            var e = eventList[i];
            ConsumeEvent(e.eventId, e.param);
        }
        eventList.Clear();
    }

    void ConsumeEvent(int eventId, ZolEventParam? param)
    {
        if (!eventCallbackDict.TryGetValue(eventId, out var handlers)) return;
        foreach (var handler in handlers)
        {
            // A failing handler is logged; the others and the rest of the pass still run, so one broken
            // subscriber neither starves the rest nor makes the queue replay next frame.
            try { handler(eventId, param); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>The handlers without the last one equal to the callback (same method on the same object).</summary>
    static ZolEventCallback[] Without(ZolEventCallback[] handlers, ZolEventCallback callback)
    {
        int at = Array.LastIndexOf(handlers, callback);
        if (at < 0) return handlers;
        var kept = new ZolEventCallback[handlers.Length - 1];
        Array.Copy(handlers, 0, kept, 0, at);
        Array.Copy(handlers, at + 1, kept, at, handlers.Length - at - 1);
        return kept;
    }
}
