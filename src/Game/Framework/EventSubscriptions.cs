namespace Game.Framework;

/// <summary>
/// The event ids a level or a widget listens to: each id once, in the order subscribed, and all of them dropped
/// from the bus when their object goes. The owner keeps the list and one callback, so registering and
/// unregistering always name the same handler.
/// </summary>
static class EventSubscriptions
{
    /// <summary>Subscribes the callback to an id unless the list already holds it (or was dropped).</summary>
    public static void Add(List<int>? eventList, int eventId, ZolEventCallback callback)
    {
        if (eventList is null || eventList.Contains(eventId)) return;
        eventList.Add(eventId);
        ZolEventManager.Inst.RegisterEvent(eventId, callback);
    }

    /// <summary>
    /// Unsubscribes every id, in order, and drops the list. The bus is never created here: at quit it may
    /// already be gone, and then there is nothing to unsubscribe from.
    /// </summary>
    public static void DropAll(ref List<int>? eventList, ZolEventCallback callback)
    {
        var bus = ZolEventManager.GetInstance();
        if (bus != null && eventList is not null)
            foreach (var id in eventList) bus.UnRegisterEvent(id, callback);
        eventList?.Clear();
        eventList = null;
    }
}
