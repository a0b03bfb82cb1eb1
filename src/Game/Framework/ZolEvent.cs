namespace Game.Framework;

/// <summary>Handles one delivered event. The parameter is absent for most events.</summary>
public delegate void ZolEventCallback(int eventId, ZolEventParam? param);

/// <summary>One queued event; the bus owns it until the pass that delivers it has ended.</summary>
public sealed class ZolEvent
{
    public readonly int eventId;
    public readonly ZolEventParam? param;

    public ZolEvent(int eventId, ZolEventParam? param)
    {
        this.eventId = eventId;
        this.param = param;
    }
}
