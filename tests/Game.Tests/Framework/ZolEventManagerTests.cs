/*
 * Drives the game's event bus by sending numbered events and comparing the log its subscribers
 * write. The Listeners append to the one calls list, so the list shows the delivery order across
 * subscribers as well as within one. SendEvent only queues: a pass made during Step delivers, so
 * the tests send, step, then compare. SendEventNow is the exception and delivers inside the call.
 * Handlers that re-register, reset or throw during a pass are tested through the Listener's Also
 * hook.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class ZolEventManagerTests : TestWorld
{
    readonly List<string> calls = new();
    readonly ZolEventManager bus;

    /// <summary>
    /// The base constructor has already run here, and the bus is fetched before a test adds its own
    /// objects. The late sender test depends on that order.
    /// </summary>
    public ZolEventManagerTests() => bus = ZolEventManager.Inst;

    /// <summary>A subscriber whose handler is a method bound to it, as the widget and level bases have.</summary>
    sealed class Listener(string name, List<string> calls)
    {
        /// <summary>
        /// Runs after the call is logged, so a handler that throws or changes subscriptions still
        /// leaves its entry in calls.
        /// </summary>
        public Action<int, ZolEventParam?>? Also;

        public void OnEvent(int eventId, ZolEventParam? param)
        {
            // Listener a writes a:3:7 for event 3 carrying the int 7, and a:3 when the parameter
            // is null or of another type.
            calls.Add(param is ZolIntEventParam p ? $"{name}:{eventId}:{p.value}" : $"{name}:{eventId}");
            Also?.Invoke(eventId, param);
        }
    }

    Listener Listen(string name, params int[] ids)
    {
        var l = new Listener(name, calls);
        foreach (var id in ids) bus.RegisterEvent(id, l.OnEvent);
        return l;
    }

    [Fact]
    public void QueuedEvents_ArriveNextPass_InSendOrder_WithEventsSentDuringThePass()
    {
        var a = Listen("a", 1, 2, 3, 4);
        // Event 4 is sent while event 2 is being delivered and event 3 is still waiting, so it
        // joins the queue behind 3 and arrives last in the same pass.
        a.Also = (id, _) => { if (id == 2) bus.SendEvent(4, new ZolIntEventParam(9)); };
        bus.SendEvent(1, null);
        bus.SendEvent(2, null);
        bus.SendEvent(3, new ZolIntEventParam(7));
        Assert.Empty(calls); // nothing is delivered while sending

        Step();
        Assert.Equal(["a:1", "a:2", "a:3:7", "a:4:9"], calls);

        Step();
        Assert.Equal(4, calls.Count); // a completed pass never delivers twice
    }

    [Fact]
    public void SameHandler_IsHeldOnce_AndReRegisteringMovesItToTheEnd()
    {
        // The starting order is a, b. Registering a again must give b, a with a single call to a,
        // not a, b, a.
        var a = Listen("a", 5);
        Listen("b", 5);
        bus.RegisterEvent(5, a.OnEvent); // a separately made handler value equal to the first
        bus.SendEvent(5, null);
        Step();
        Assert.Equal(["b:5", "a:5"], calls);
    }

    // Handlers registered as one combined value: a and b, then c alone.
    public static TheoryData<string, string[]> CombinedUnregisters => new()
    {
        { "a", ["b:8", "c:8"] },
        { "b", ["a:8", "c:8"] },
        { "a+b", ["c:8"] },
        { "b+c", ["a:8"] },
    };

    [Theory]
    [MemberData(nameof(CombinedUnregisters))]
    public void PartsOfACombinedHandler_UnregisterOnTheirOwn(string removed, string[] stillCalled)
    {
        var listeners = new[] { "a", "b", "c" }.ToDictionary(n => n, n => new Listener(n, calls));
        // The cast gives the first operand a delegate type, since two bare method names cannot be
        // added.
        bus.RegisterEvent(8, (ZolEventCallback)listeners["a"].OnEvent + listeners["b"].OnEvent);
        bus.RegisterEvent(8, listeners["c"].OnEvent);

        var parts = removed.Split('+').Select(n => (ZolEventCallback)listeners[n].OnEvent);
        // For "a" Aggregate returns the one handler as it is. For "b+c" it builds one value
        // spanning both registrations, and b must leave the combined one without taking a along.
        bus.UnRegisterEvent(8, parts.Aggregate((x, y) => x + y));
        bus.SendEvent(8, null);
        Step();

        Assert.Equal(stillCalled, calls);
    }

    [Fact]
    public void UnregisteringTheLastHandler_ForgetsTheId_AndStrayUnregistersChangeNothing()
    {
        var a = Listen("a", 6);
        var stranger = new Listener("x", calls);
        // The stranger was not registered for 6, and 77 has no handlers, so a must still receive
        // event 6.
        bus.UnRegisterEvent(6, stranger.OnEvent);
        bus.UnRegisterEvent(77, a.OnEvent);
        bus.SendEvent(6, null);
        Step();
        Assert.Equal(["a:6"], calls);

        bus.UnRegisterEvent(6, a.OnEvent);
        bus.SendEvent(6, null);
        Step();
        Assert.Equal(["a:6"], calls);
    }

    [Fact]
    public void HandlerListIsFrozenWhileOneEventIsDelivered()
    {
        var a = Listen("a", 7);
        var b = Listen("b", 7);
        var c = new Listener("c", calls);
        // The first event still reaches b, which a has just removed, and not c, which a has just
        // added. On the second event a makes the same changes again, yet c is called once.
        a.Also = (_, _) =>
        {
            bus.UnRegisterEvent(7, b.OnEvent);
            bus.RegisterEvent(7, c.OnEvent);
        };
        bus.SendEvent(7, null);
        bus.SendEvent(7, null); // the second event of the same pass sees the changed handlers
        Step();
        Assert.Equal(["a:7", "b:7", "a:7", "c:7"], calls);
    }

    [Fact]
    public void EventsSentBeforeSubscribing_OrToASubscriberGoneBeforeThePass_AreNotDelivered()
    {
        bus.SendEvent(8, null);
        Step();
        var late = Listen("late", 8);
        Step();
        Assert.Empty(calls);

        bus.SendEvent(8, null);
        // The event is already queued here, so the empty log shows that the subscribers are those
        // registered at delivery, not at sending.
        bus.UnRegisterEvent(8, late.OnEvent); // a destroyed subscriber unregisters before the pass
        Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void AnEventWithoutHandlers_LeavesNoTrace()
    {
        bus.SendEvent(EventID.OnStoryEndClick, null);
        Step(2);
        Assert.Empty(Lines);
    }

    [Fact]
    public void ResetDuringThePass_EndsItWithThatEvent()
    {
        var a = Listen("a", 1, 2);
        // Listener a is registered for event 2 as well, so only the reset can keep it from
        // arriving. The second step shows that it was not merely postponed.
        a.Also = (id, _) => { if (id == 1) bus.Reset(); };
        bus.SendEvent(1, null);
        bus.SendEvent(2, null);
        Step(2);
        Assert.Equal(["a:1"], calls);
    }

    [Fact]
    public void AFailingHandler_IsLogged_AndTheOthersAndTheRestOfThePassStillRun()
    {
        // Registered before "second", so an exception that escaped would cost that listener event
        // 1 and the pass event 2.
        Listen("first", 1).Also = (_, _) => throw new InvalidOperationException("broken subscriber");
        Listen("second", 1, 2);
        bus.SendEvent(1, null);
        bus.SendEvent(2, null);
        Step(2);
        Assert.Equal(["first:1", "second:1", "second:2"], calls);
        Assert.Contains(Errors, e => e.Contains("broken subscriber"));
    }

    [Fact]
    public void SendEventNow_DeliversAtOnce()
    {
        Listen("a", 3);
        bus.SendEventNow(3, new ZolIntEventParam(1));
        Assert.Equal(["a:3:1"], calls);
    }

    [Fact]
    public void EventSentAfterThePass_ArrivesInTheNextFrame()
    {
        Listen("a", 1);
        // In the first step the bus makes its pass before the sender's Update queues the event, so
        // calls is still empty. The second step's pass delivers it.
        var sender = new GameObject("Sender").AddComponent<LateSender>(); // created after the bus, updates after it
        Step();
        Assert.Empty(calls);
        Step();
        Assert.Equal(["a:1"], calls);
        Assert.True(EngineObject.IsAlive(sender));
    }

    sealed class LateSender : Component
    {
        /// <summary>
        /// Update runs again in the second step; the flag keeps the sender to one event.
        /// </summary>
        bool sent;
        protected override void Update()
        {
            if (sent) return;
            sent = true;
            ZolEventManager.Inst.SendEvent(1, null);
        }
    }
}
