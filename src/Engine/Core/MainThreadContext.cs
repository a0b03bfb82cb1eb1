using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Runs posted work on the main thread in frame step 4, so every awaited load or delay continues
/// there. Work posted from other threads (sockets, SDK stand-ins) queues the same way.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue = new();
    readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Posts an action to run on the main thread.</summary>
    public void Run(Action action) => Post(static s => ((Action)s!)(), action);

    public int Pending => queue.Count;

    /// <summary>Runs what is queued, including work that the queued work posts, up to a limit per frame.</summary>
    internal void Drain(int limit = 100_000)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < limit && queue.TryDequeue(out var item); i++)
            {
                try { item.callback(item.state); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }
}
