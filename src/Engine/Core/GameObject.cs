/*
 * Keeps a node's active and destroyed state in step with its place in the tree, which it reads
 * through its transform's parent and children links. SetActive and Transform.SetParent both end in
 * RefreshActive, which updates the cached flag and reports a real change to the world. Destroying
 * marks flags at once and leaves the teardown to the world's queue, so dead components can still
 * sit in the list and the lookups here must skip them.
 */
namespace Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform (or rect transform for UI) and components.
/// Created objects start as roots of the current world.
/// </summary>
public sealed class GameObject : EngineObject
{
    bool activeSelf = true;
    internal bool activeInHierarchy = true;
    internal bool dontDestroyOnLoad;
    internal bool tornDown;
    internal readonly List<Component> components = new(4);

    public string Name { get; set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    internal World World { get; }

    /// <summary>User data for tags such as layers; the engine does not read it.</summary>
    public int Layer { get; set; }

    public GameObject(string name = "GameObject", bool rect = false)
    {
        World = World.Current ?? throw new InvalidOperationException("No world is running");
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        // Wired by hand because AddComponent refuses Transform types. Being first in the list, it
        // is also the first component that lookups test.
        Transform.Attach(this);
        components.Add(Transform);
        World.RegisterComponent(Transform);
        World.AddRoot(this);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the hierarchy flag after a change of our own flag or of a parent.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // Uses the parent's cached flag, so the parent must be refreshed before its children. With
        // activeSelf true under an inactive parent the result is false, and activeSelf keeps its
        // value for when the parent returns.
        bool now = activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // While hooks are suspended the new flag is only passed down the tree, and neither world
        // callback runs for the change.
        if (World.HooksSuspended) { foreach (var child in Transform.children) child.GameObject.RefreshActive(); return; }
        if (now) World.OnActivated(this);
        else World.OnDeactivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        World.RegisterComponent(c);
        // On an inactive object, or while hooks are suspended, the component is registered but not
        // awoken here.
        if (ActiveInHierarchy && !World.HooksSuspended) World.Awaken(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Scans in the order of adding, so the first live match wins. T may be an interface, since
        // the test is a type pattern.
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
        return into;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch unless includeInactive is set.
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return into;
        GetComponents(into);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and then climbs, without looking at active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void MarkDestroyed()
    {
        // Stops a second call from queueing the teardown twice.
        if (destroyed) return;
        destroyed = true;
        // Sets the flags directly instead of calling each component's MarkDestroyed, which would
        // queue every component separately as well as the object.
        foreach (var c in components) c.destroyed = true;
        World.QueueTeardown(this);
        foreach (var child in Transform.children) child.GameObject.MarkDestroyed();
    }

    public override string ToString() => Name;
}
