using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour on a scene object. Hooks: Awake when created (inside instantiation or
/// AddComponent, once the object is active), OnEnable/OnDisable when it starts or stops taking part,
/// Start before its first Update, Update once per frame, FixedUpdate once per fixed step, OnDestroy at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled = true;
    internal bool awoken, started, enabledCalled;
    internal long creationIndex;
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public RectTransform? RectTransform => GameObject.Transform as RectTransform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>A disabled component gets no Start or Update and no input, but still exists.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject is null || destroyed || !awoken) return;
            if (value && gameObject.ActiveInHierarchy) gameObject.World.CallEnable(this);
            else if (!value && enabledCalled) gameObject.World.CallDisable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => gameObject = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Once per fixed step (50 a second of game time), before the physics moves the bodies.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject?.GetComponentInChildren<T>(includeInactive);

    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => routine?.Stop();
    public void StopAllCoroutines() => gameObject?.World.Coroutines.StopAll(this);

    internal void MarkDestroyed()
    {
        if (destroyed) return;
        destroyed = true;
        if (gameObject is not null) gameObject.World.QueueTeardown(this);
    }

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name ?? "(detached)"}";
}
