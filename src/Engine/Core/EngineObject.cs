namespace Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null from the moment
/// Destroy is called, so every stale reference in game code reads as absent; teardown itself waits for
/// the end of the frame.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a scene object (with its children) or removes a component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: go.MarkDestroyed(); break;
            case Transform t: t.GameObject.MarkDestroyed(); break;
            case Component c: c.MarkDestroyed(); break;
        }
    }

    /// <summary>Keeps a root object (and its children) alive when the world loads another scene.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.destroyed) return;
        go.Transform.Root.GameObject.dontDestroyOnLoad = true;
    }
}
