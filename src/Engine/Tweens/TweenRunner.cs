namespace Engine;

/// <summary>
/// Advances every running tween once per frame, in frame step 4. Finished records go back to a pool,
/// so a steady set of tweens allocates nothing per frame.
/// </summary>
public sealed class TweenRunner : IFrameRunner
{
    readonly World world;
    readonly List<TweenRecord> running = new();
    readonly Stack<TweenRecord> pool = new();

    TweenRunner(World world) => this.world = world;

    /// <summary>The runner of a world, made and joined to the frame on first use.</summary>
    public static TweenRunner Of(World world) => world.GetOrAddService(() =>
    {
        var runner = new TweenRunner(world);
        world.AddRunner(FramePhase.Late, runner);
        return runner;
    });

    public int RunningCount => running.Count;

    internal TweenRecord Rent()
    {
        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord();
        r.Running = true;
        r.Elapsed = 0;
        running.Add(r);
        return r;
    }

    public void Tick()
    {
        float dt = world.Clock.DeltaTime;
        // Tweens started by a callback during this pass begin with the next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Running || r.OwnerGone) { r.Running = false; continue; }
            try
            {
                if (r.Advance(dt))
                {
                    r.Running = false;
                    r.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                r.Running = false;
                Log.Exception(e);
            }
        }
        Recycle();
    }

    void Recycle()
    {
        int keep = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Running) running[keep++] = r;
            else { r.Clear(); pool.Push(r); }
        }
        running.RemoveRange(keep, running.Count - keep);
    }
}
