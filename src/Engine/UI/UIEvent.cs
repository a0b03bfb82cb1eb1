namespace Engine.UI;

/// <summary>
/// Listeners added in code, called in the order they were added. A listener that throws is logged and
/// the rest still run. Adding or removing during a call takes effect from the next call.
/// </summary>
public sealed class UIEvent
{
    Action[] listeners = [];

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>Listeners of one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    Action<T>[] listeners = [];

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
