/*
 * Pins down when a world calls component hooks and what lookups return as objects are built,
 * disabled, destroyed or carried across scene loads. Recorder writes tagged hook names into one
 * static journal, and the tests compare that journal with an exact sequence after calling Step to
 * run frames. The nested components act from inside a hook, where timing matters: one spawns, one
 * destroys, one inspects a field. Hooks that run inside AddComponent are logged before a test can
 * set the tag, so they carry the default tag.
 */
namespace Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so recorders on different objects interleave in one list and their relative order
    /// can be asserted. The LifecycleTests constructor swaps in an empty list.
    /// </summary>
    public static List<string> Journal = new();
    /// <summary>
    /// Read at the moment of each hook, so a new tag affects later entries only.
    /// </summary>
    public string Tag = "r";
    protected internal override void Awake() => Journal.Add(Tag + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Tag + ".OnEnable");
    protected internal override void Start() => Journal.Add(Tag + ".Start");
    protected internal override void Update() => Journal.Add(Tag + ".Update");
    protected internal override void OnDisable() => Journal.Add(Tag + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
}

/// <summary>
/// Adds nothing of its own; it lets a lookup by the base type Recorder meet a subtype.
/// </summary>
public class Derived : Recorder { }

/// <summary>
/// Fails in every update, so a test can count one logged error per frame.
/// </summary>
public class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom in update");
}

public class LifecycleTests : TestWorld
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no test sees entries left by
    /// an earlier one.
    /// </summary>
    public LifecycleTests() => Recorder.Journal = new();

    /// <summary>
    /// Adds a recorder to the given object, or to a new one named after the tag when none is given.
    /// </summary>
    static Recorder Make(string tag, GameObject? on = null)
    {
        on ??= new GameObject(tag);
        // The tag is set after Awake, so Awake logs the default; set a per-test tag through a subclass-free path.
        var r = on.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void AwakeRunsInsideAddComponent_StartBeforeFirstUpdate_UpdatesInCreationOrder()
    {
        var a = Make("a");
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        Make("b");
        // c shares a's object but is created after b. An update that went object by object would
        // give a, c, b, so the expected a, b, c proves creation order.
        Make("c", a.GameObject);
        Recorder.Journal.Clear();

        Step();
        // The starts all come before the first update; they are not paired up component by
        // component.
        Assert.Equal(new[] { "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update" }, Recorder.Journal);
        Recorder.Journal.Clear();
        Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, Recorder.Journal);
    }

    [Fact]
    public void ComponentCreatedDuringUpdate_StartsNextFrame()
    {
        // The spawner adds its recorder during its own update in the first step, while that
        // frame's updates are already running.
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        Step();
        Assert.NotNull(spawner.Spawned);
        Assert.DoesNotContain("s.Update", Recorder.Journal);
        Assert.DoesNotContain("s.Start", Recorder.Journal);
        Step();
        // The prefix filter drops r.Awake and r.OnEnable, which were logged inside AddComponent
        // before the tag became s.
        Assert.Equal(new[] { "s.Start", "s.Update" }, Recorder.Journal.Where(j => j.StartsWith("s.")).ToArray());
    }

    class Spawner : Component
    {
        public Recorder? Spawned;
        protected internal override void Update()
        {
            // Spawns once only, so the second step does not add another recorder.
            if (Spawned is not null) return;
            Spawned = new GameObject("s").AddComponent<Recorder>();
            Spawned.Tag = "s";
        }
    }

    [Fact]
    public void DestroyIsDeferredButTheObjectReadsAsAbsentAtOnce()
    {
        var parent = Make("p");
        var child = Make("c");
        child.Transform.SetParent(parent.Transform);
        // Runs the starts now, so the journal compared below holds only updates and teardown.
        Step();
        Recorder.Journal.Clear();

        // Created last, so it updates after p and c; both therefore still get their update in the
        // frame that destroys them.
        var destroyer = new GameObject("d").AddComponent<Destroyer>();
        destroyer.Target = parent.GameObject;
        Step();

        Assert.True(destroyer.SawNullAtOnce);
        // The C# references are still set. The negation goes through the engine's own operator,
        // which reads a destroyed object as absent, and the child counts as destroyed along with
        // its parent.
        bool parentNull = !parent, childNull = !child;
        Assert.True(parentNull && childNull);
        Assert.False(EngineObject.IsAlive(child.GameObject));
        // Both were updated this frame before the destroyer ran, then torn down at the end of the frame.
        Assert.Equal(new[] { "p.Update", "c.Update", "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Recorder.Journal);
        Assert.DoesNotContain(parent.GameObject, World.Roots);
        Recorder.Journal.Clear();
        Step();
        Assert.Empty(Recorder.Journal);
    }

    class Destroyer : Component
    {
        public GameObject? Target;
        public bool SawNullAtOnce;
        protected internal override void Update()
        {
            if (Target is null) return;
            Destroy(Target);
            var target = Target;
            // The lookup must return a real null, while Target still holds its reference and
            // equals null only through the overloaded operator. Both are read before Target is
            // cleared, since afterwards the comparison would prove nothing.
            SawNullAtOnce = target.GetComponent<Recorder>() is null && Target == null;
            Target = null;
        }
    }

    [Fact]
    public void DestroyedComponentIsAbsentFromLookups()
    {
        var go = new GameObject("go");
        var r = go.AddComponent<Recorder>();
        // Only the component is destroyed: lookups skip it at once, its object stays alive, and
        // OnDestroy has been logged once the step is over.
        EngineObject.Destroy(r);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(EngineObject.IsAlive(go));
        Step();
        Assert.Contains("r.OnDestroy", Recorder.Journal);
        Assert.Single(go.GetComponents<Component>()); // only the transform is left
    }

    [Fact]
    public void InactiveObjects_DeferAwake_GetNoUpdates_AndFollowTheirParent()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The child is active itself, but its parent is not, so AddComponent runs neither Awake
        // nor OnEnable.
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal); // created hook waits for the object to become active
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        Step();
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        // Activation runs the postponed Awake and OnEnable inside the SetActive call; Start still
        // waits for the next step.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update" }, Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(false);
        Step();
        Assert.Equal(new[] { "r.OnDisable" }, Recorder.Journal);
        Assert.Equal(r, child.GetComponent<Recorder>());
    }

    [Fact]
    public void DisabledComponent_GetsNoStartOrUpdate()
    {
        var r = new GameObject("go").AddComponent<Recorder>();
        // Awake and OnEnable have already run inside AddComponent, so disabling adds OnDisable.
        // Start has not run and stays owed until the component is enabled again.
        r.Enabled = false;
        Step(2);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, Recorder.Journal);
        r.Enabled = true;
        Step();
        // Skips the three entries checked above. Awake is not repeated on enabling.
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update" }, Recorder.Journal.Skip(3));
    }

    [Fact]
    public void ExceptionInAHook_IsLoggedWithItsStack_AndTheFrameGoesOn()
    {
        // Created first, so it throws before the other object's update. If the exception ended the
        // frame, after.Update would never be logged.
        new GameObject("bad").AddComponent<Thrower>();
        Make("after");
        Step(2);
        Assert.Equal(2, Recorder.Journal.Count(j => j == "after.Update"));
        var errors = Errors.Where(e => e.Contains("boom in update")).ToList();
        Assert.Equal(2, errors.Count); // once per frame, each with its stack
        Assert.All(errors, e => Assert.Contains("Thrower.Update", e));
    }

    [Fact]
    public void LoadScene_KeepsObjectsMarkedToLiveAcrossLoads()
    {
        var keep = new GameObject("keep");
        var keptChild = new GameObject("keptChild");
        keptChild.Transform.SetParent(keep.Transform);
        EngineObject.DontDestroyOnLoad(keptChild); // marks the root
        var drop = new GameObject("drop");
        World.LoadScene("Next");
        Step();
        Assert.True(EngineObject.IsAlive(keep) && EngineObject.IsAlive(keptChild));
        Assert.False(EngineObject.IsAlive(drop));
        Assert.Equal("Next", World.SceneName);
    }

    [Fact]
    public void Lookups_ByBaseType_ByPath_AndInChildren()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("B"); b.Transform.SetParent(a.Transform);
        var derived = b.AddComponent<Derived>();

        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        Assert.Null(root.Transform.Find("A/C"));
        // A world path begins with the root's own name, while a transform's path is relative to
        // that transform and leaves it out.
        Assert.Same(b, World.Find("Root/A/B"));
        Assert.Same(derived, b.GetComponent<Recorder>());
        Assert.Same(derived, root.GetComponentInChildren<Recorder>());
        // Deactivating b hides its component from the default child search; only includeInactive
        // still finds it.
        b.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(derived, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void BuildThenAwaken_SetsEveryFieldBeforeAnyCreatedHook()
    {
        SeesPartner? seen = null;
        // Hooks are held back until the callback returns. AddComponent would otherwise run Awake
        // before the next line could assign Partner.
        World.BuildThenAwaken(() =>
        {
            var root = new GameObject("root");
            var other = new GameObject("other");
            other.Transform.SetParent(root.Transform);
            seen = root.AddComponent<SeesPartner>();
            seen.Partner = other.AddComponent<Recorder>();
            Assert.Empty(Recorder.Journal);
            return root;
        });
        Assert.True(seen!.PartnerWasSetInAwake);
        Assert.Contains("r.Awake", Recorder.Journal);
    }

    [Fact]
    public void BuildThenAwaken_AlsoWakesObjectsTheBuildMadeOutsideTheTree()
    {
        World.BuildThenAwaken(() =>
        {
            // As a singleton does when a build first touches it: an object of its own, at the top.
            Make("single");
            var root = new GameObject("root");
            Make("inTree", root);
            // Deactivated before the build ends, so it gets no Awake now and no Start or Update in
            // the later step.
            Make("hidden", new GameObject("hidden")).GameObject.SetActive(false);
            return root;
        });
        // The real tags show up even for Awake, because the hooks run after Make has set them.
        Assert.Equal(["single.Awake", "single.OnEnable", "inTree.Awake", "inTree.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();

        Step();

        Assert.Equal(["single.Start", "inTree.Start", "single.Update", "inTree.Update"], Recorder.Journal);
    }

    class SeesPartner : Component
    {
        public Recorder? Partner;
        public bool PartnerWasSetInAwake;
        /// <summary>
        /// Stores what Awake saw, since looking at Partner after the build would find it set in
        /// either case.
        /// </summary>
        protected internal override void Awake() => PartnerWasSetInAwake = Partner is not null;
    }
}
