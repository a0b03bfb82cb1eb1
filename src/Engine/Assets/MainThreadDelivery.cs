namespace Engine;

/// <summary>Hands a finished load back to the main thread, in a frame after the one that asked for it.</summary>
readonly struct MainThreadDelivery
{
    readonly SynchronizationContext? context;

    MainThreadDelivery(SynchronizationContext? context) => this.context = context;

    public static MainThreadDelivery Capture() => new(SynchronizationContext.Current);

    public void Post(Action action)
    {
        if (context == null)
            action();
        else
            context.Post(static a => ((Action)a!)(), action);
    }
}
