using Engine;

namespace Game.Services;

/// <summary>
/// Brings callbacks of outside services back to the main thread: they may call from any thread, and the
/// game code they reach starts routines and sends events, which only the main thread may do.
/// </summary>
public sealed class MainThreadRelay
{
    readonly MainThreadContext context;

    /// <summary>Captures the running world's main thread; call it on the main thread.</summary>
    public MainThreadRelay()
    {
        context = (World.Current ?? throw new InvalidOperationException("No world is running")).MainThread;
    }

    /// <summary>Runs the action on the main thread in frame step 4, whichever thread posts it.</summary>
    public void Post(Action action) => context.Run(action);
}
