namespace Engine;

/// <summary>
/// Hands finished loads back to the main thread of the world that asked, in frame step 4 of a frame after
/// the one that asked, in the order the loads finished. Without a world (tools) it runs the work where the
/// load finished.
/// </summary>
readonly struct MainThreadDelivery
{
    readonly Runner? runner;
    readonly int askedInFrame;

    MainThreadDelivery(Runner? runner, int askedInFrame)
    {
        this.runner = runner;
        this.askedInFrame = askedInFrame;
    }

    /// <summary>Call on the main thread when a load starts.</summary>
    public static MainThreadDelivery Capture()
    {
        var world = World.Current;
        if (world == null)
            return default;
        var runner = world.GetOrAddService(() =>
        {
            var made = new Runner(world);
            world.AddRunner(FramePhase.Late, made);
            return made;
        });
        return new MainThreadDelivery(runner, world.Clock.FrameCount);
    }

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        if (runner == null)
            action();
        else
            runner.Add(askedInFrame, action);
    }

    sealed class Runner(World world) : IFrameRunner
    {
        readonly List<(int AskedInFrame, Action Action)> waiting = [];
        readonly List<Action> due = [];

        public void Add(int askedInFrame, Action action)
        {
            lock (waiting)
                waiting.Add((askedInFrame, action));
        }

        public void Tick()
        {
            var frame = world.Clock.FrameCount;
            lock (waiting)
            {
                // Kept in place, in their order, without a predicate: a closure a frame would be garbage every frame.
                int kept = 0;
                for (int i = 0; i < waiting.Count; i++)
                {
                    var item = waiting[i];
                    if (item.AskedInFrame < frame) due.Add(item.Action);
                    else waiting[kept++] = item;
                }
                waiting.RemoveRange(kept, waiting.Count - kept);
            }
            // Run outside the lock: delivered work may start loads of its own.
            foreach (var action in due)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            due.Clear();
        }
    }
}
