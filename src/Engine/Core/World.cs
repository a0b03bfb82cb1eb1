namespace Engine;

/// <summary>Something that runs once per frame at a fixed place of the frame, outside component hooks.</summary>
public interface IFrameRunner
{
    void Tick();
}

/// <summary>Where a runner sits in the frame.</summary>
public enum FramePhase
{
    /// <summary>Step 1: input is read and dispatched (UI first, then the 2D world).</summary>
    Input,
    /// <summary>Step 4, after timed routines: tweens, animators and similar clocks.</summary>
    Late,
    /// <summary>Each fixed step (step 2b), after the components' fixed updates: the physics.</summary>
    Fixed,
}

/// <summary>Draws the world in frame step 5. The host sets one; headless worlds may have none.</summary>
public interface IWorldRenderer
{
    void Render(World world);
}

/// <summary>
/// One running engine: the scene objects, the frame loop and the clocks. A frame runs
/// 1 input, 2 first-frame hooks, 2b the fixed steps due, 3 per-frame hooks (creation order), 4 routines,
/// runners, delays and main-thread continuations, 5 drawing, 6 teardown of what was destroyed during the frame.
/// Fixed steps come <see cref="FixedStepsPerSecond"/> times a second of game time, accumulated from the
/// frames' times; a frame runs at most <see cref="MaxFixedStepsPerFrame"/> of them and drops any more
/// (a long stall slows the physics down rather than running it in a burst). Each runs the components'
/// fixed updates in creation order, then the fixed runners; during it <see cref="Time.DeltaTime"/> is the
/// fixed step.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? threadCurrent;
    static World? current;

    /// <summary>The world game code runs in.</summary>
    public static World? Current => threadCurrent ?? current;

    readonly List<GameObject> roots = new();
    readonly List<Component> updatables = new();
    readonly List<Component> pendingStart = new();
    // Components added while a build holds hooks back; the build wakes them when it ends.
    readonly List<Component> heldBack = new();
    readonly List<Component> startBatch = new();
    readonly List<EngineObject> teardown = new();
    readonly List<EngineObject> teardownBatch = new();
    readonly List<IFrameRunner> inputRunners = new();
    readonly List<IFrameRunner> lateRunners = new();
    readonly List<IFrameRunner> fixedRunners = new();
    readonly List<Component> fixedUpdatables = new();
    readonly Dictionary<Type, bool> overridesFixedUpdate = new();
    double fixedTime;
    readonly List<(double due, TaskCompletionSource tcs)> delays = new();
    readonly Dictionary<Type, bool> overridesUpdate = new();
    readonly SynchronizationContext? previousContext;
    long nextCreationIndex;
    int hooksSuspended;
    bool disposed;

    public FrameClock Clock { get; } = new();
    public CoroutineRunner Coroutines { get; }
    public MainThreadContext MainThread { get; } = new();
    public IWorldRenderer? Renderer { get; set; }
    public string SceneName { get; private set; } = "Game";

    /// <summary>Extra per-world services (input state, event system, audio) keyed by type.</summary>
    readonly Dictionary<Type, object> services = new();

    public World()
    {
        Coroutines = new CoroutineRunner(this);
        current = this;
        threadCurrent = this;
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    public IReadOnlyList<GameObject> Roots => roots;
    internal bool HooksSuspended => hooksSuspended > 0;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        services[typeof(T)] = made;
        return made;
    }

    public const int FixedStepsPerSecond = 50;
    public const float FixedDeltaTime = 1f / FixedStepsPerSecond;
    public const int MaxFixedStepsPerFrame = 5;

    public void AddRunner(FramePhase phase, IFrameRunner runner) =>
        (phase switch { FramePhase.Input => inputRunners, FramePhase.Fixed => fixedRunners, _ => lateRunners }).Add(runner);

    public void RemoveRunner(IFrameRunner runner)
    {
        inputRunners.Remove(runner);
        lateRunners.Remove(runner);
        fixedRunners.Remove(runner);
    }

    /// <summary>Runs one frame that advances game time by deltaTime seconds.</summary>
    public void Step(float deltaTime)
    {
        if (disposed) throw new ObjectDisposedException(nameof(World));
        MakeCurrent();
        Clock.DeltaTime = deltaTime;
        Clock.GameTime += deltaTime;
        Clock.FrameCount++;

        // 1. input: this frame's state first, so every input runner dispatches the same frame
        Input.ReadFrame(this);
        TickRunners(inputRunners);

        // 2. first-frame hooks
        RunStarts();

        // 2b. fixed steps
        RunFixedSteps(deltaTime);

        // 3. per-frame hooks, in creation order; components created during this pass wait for the next frame
        int count = updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (c.destroyed || !c.started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Exception(e); }
        }

        // 4. timed routines, runners (tweens, animators), delays, main-thread continuations
        Coroutines.Tick();
        TickRunners(lateRunners);
        CompleteDelays();
        MainThread.Drain();

        // 5. drawing
        if (Renderer is not null)
        {
            try { Renderer.Render(this); }
            catch (Exception e) { Log.Exception(e); }
        }

        // 6. teardown
        Teardown();
    }

    /// <summary>Steps frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = 1f / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    public void StepFrames(int frames, float deltaTime = 1f / 60)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Makes this world the one static engine calls refer to on this thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        threadCurrent = this;
        if (SynchronizationContext.Current != MainThread) SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>Awaitable delay in milliseconds of game time; completes in frame step 4.</summary>
    public static Task Delay(int milliseconds)
    {
        var w = Current ?? throw new InvalidOperationException("No world is running");
        var tcs = new TaskCompletionSource();
        w.delays.Add((w.Clock.GameTime + milliseconds / 1000.0, tcs));
        return tcs.Task;
    }

    /// <summary>Destroys every root object that is not marked to live across scene loads.</summary>
    public void LoadScene(string name)
    {
        SceneName = name;
        foreach (var root in roots.ToArray())
            if (!root.dontDestroyOnLoad) root.MarkDestroyed();
    }

    /// <summary>Finds an active root object by name, or a path below it ("Root/Child").</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.destroyed || !r.ActiveInHierarchy || r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    /// <summary>First live component of a type anywhere in the world (active objects only unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Builds an object tree without running created hooks, then runs them for the active parts once
    /// every field is set. Templates use this so components see their references in Awake. Objects the build
    /// made outside the tree (a singleton's own object, say) wake too, first and in the order they were made.
    /// </summary>
    public void BuildThenAwaken(Func<GameObject> build)
    {
        GameObject root;
        hooksSuspended++;
        try { root = build(); }
        catch
        {
            if (--hooksSuspended == 0) heldBack.Clear();
            throw;
        }
        if (--hooksSuspended > 0) return;
        var held = heldBack.ToArray();
        heldBack.Clear();
        foreach (var c in held)
            if (!c.awoken && !c.destroyed && c.GameObject.ActiveInHierarchy && !IsInTree(c.GameObject, root)) Awaken(c);
        AwakenTree(root);
    }

    static bool IsInTree(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    void AwakenTree(GameObject go)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return;
        OnActivated(go);
    }

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void RegisterComponent(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        if (c is Transform) return;
        if (hooksSuspended > 0) heldBack.Add(c);
        var type = c.GetType();
        if (!overridesUpdate.TryGetValue(type, out var has))
        {
            var m = type.GetMethod(nameof(Component.Update),
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            has = m is not null && m.DeclaringType != typeof(Component);
            overridesUpdate[type] = has;
        }
        if (has) updatables.Add(c);
        if (!overridesFixedUpdate.TryGetValue(type, out var hasFixed))
        {
            var m = type.GetMethod(nameof(Component.FixedUpdate),
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            hasFixed = m is not null && m.DeclaringType != typeof(Component);
            overridesFixedUpdate[type] = hasFixed;
        }
        if (hasFixed) fixedUpdatables.Add(c);
    }

    internal void Awaken(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Log.Exception(e); }
        if (!c.destroyed && c.Enabled && c.GameObject.ActiveInHierarchy) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
        if (!c.started && !(c is Transform)) pendingStart.Add(c);
    }

    internal void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>An object became active in the hierarchy: wake and enable its components, then its children.</summary>
    internal void OnActivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is Transform) continue;
            if (!c.awoken) Awaken(c);
            else if (c.Enabled && go.ActiveInHierarchy) CallEnable(c);
            if (go.destroyed || !go.ActiveInHierarchy) return;
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            bool active = child.ActiveSelf;
            if (child.activeInHierarchy != active) child.activeInHierarchy = active;
            if (active) OnActivated(child);
        }
    }

    internal void OnDeactivated(GameObject go)
    {
        foreach (var c in go.components)
            if (!(c is Transform)) CallDisable(c);
        foreach (var child in go.Transform.children)
        {
            if (!child.GameObject.activeInHierarchy) continue;
            child.GameObject.activeInHierarchy = false;
            OnDeactivated(child.GameObject);
        }
    }

    internal void QueueTeardown(EngineObject obj) => teardown.Add(obj);

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        startBatch.Sort(static (a, b) => a.creationIndex.CompareTo(b.creationIndex));
        foreach (var c in startBatch)
        {
            if (c.started || c.destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // OnEnable queues it again when it comes back
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e); }
        }
        startBatch.Clear();
    }

    void RunFixedSteps(float deltaTime)
    {
        fixedTime += deltaTime;
        if (fixedTime < FixedDeltaTime) return;
        float frameDelta = Clock.DeltaTime;
        Clock.DeltaTime = FixedDeltaTime;
        for (int step = 0; step < MaxFixedStepsPerFrame && fixedTime >= FixedDeltaTime; step++)
        {
            fixedTime -= FixedDeltaTime;
            int count = fixedUpdatables.Count;
            for (int i = 0; i < count; i++)
            {
                var c = fixedUpdatables[i];
                if (c.destroyed || !c.started || !c.IsActiveAndEnabled) continue;
                try { c.FixedUpdate(); }
                catch (Exception e) { Log.Exception(e); }
            }
            TickRunners(fixedRunners);
        }
        if (fixedTime >= FixedDeltaTime) fixedTime %= FixedDeltaTime;
        Clock.DeltaTime = frameDelta;
    }

    static void TickRunners(List<IFrameRunner> runners)
    {
        for (int i = 0; i < runners.Count; i++)
        {
            try { runners[i].Tick(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void CompleteDelays()
    {
        if (delays.Count == 0) return;
        var now = Clock.GameTime + 1e-9;
        for (int i = 0; i < delays.Count; i++)
        {
            if (delays[i].due > now) continue;
            var tcs = delays[i].tcs;
            delays.RemoveAt(i--);
            tcs.TrySetResult();
        }
    }

    void Teardown()
    {
        // Destruction hooks may destroy more; keep going until nothing is left.
        while (teardown.Count > 0)
        {
            teardownBatch.AddRange(teardown);
            teardown.Clear();
            foreach (var obj in teardownBatch)
            {
                if (obj is GameObject go) TearDownObject(go);
                else if (obj is Component c) TearDownComponent(c, detach: true);
            }
            teardownBatch.Clear();
        }
        CompactUpdatables();
    }

    bool needsCompaction;

    void TearDownObject(GameObject go)
    {
        if (go.tornDown) return;
        go.tornDown = true;
        foreach (var c in go.components.ToArray())
            if (!(c is Transform)) TearDownComponent(c, detach: false);
        foreach (var child in go.Transform.children.ToArray()) TearDownObject(child.GameObject);
        var parent = go.Transform.Parent;
        if (parent is not null) parent.children.Remove(go.Transform);
        roots.Remove(go);
        go.Transform.children.Clear();
        go.components.Clear();
    }

    void TearDownComponent(Component c, bool detach)
    {
        c.destroyed = true;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            try { c.OnDisable(); } catch (Exception e) { Log.Exception(e); }
        }
        if (c.awoken)
        {
            c.awoken = false;
            try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e); }
        }
        Coroutines.StopAll(c);
        if (detach) c.GameObject.components.Remove(c);
        needsCompaction = true;
    }

    void CompactUpdatables()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        updatables.RemoveAll(static c => c.destroyed);
        fixedUpdatables.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var root in roots.ToArray()) root.MarkDestroyed();
        Teardown();
        if (current == this) current = null;
        if (threadCurrent == this) threadCurrent = null;
        if (SynchronizationContext.Current == MainThread) SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}
