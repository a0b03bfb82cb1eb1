/*
 * Checks how ZolSingleton finds, creates and replaces its one instance per manager type. Inst
 * returns the living instance or makes one, while GetInstance only looks. CountingManager records
 * its initialisations in statics, which the constructor resets before each test along with
 * destroying leftover instances. The last tests cover an event bus born during a template build
 * and the lock on Awake.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class CountingManager : ZolSingleton<CountingManager>
{
    /// <summary>
    /// Static, so it counts across instances: a second manager that initialises itself raises it to
    /// 2.
    /// </summary>
    public static int Inits;
    public static CountingManager? SeenInInit;
    protected override void InitOnCreate()
    {
        Inits++;
        SeenInInit = Inst; // the instance under construction, never a second one
    }
}

/// <summary>
/// Has no behaviour of its own; it shows that creating one manager does not create another.
/// </summary>
public class OtherManager : ZolSingleton<OtherManager> { }

public class ZolSingletonTests : TestWorld
{
    public ZolSingletonTests()
    {
        CountingManager.Inits = 0;
        CountingManager.SeenInInit = null;
        // Statics outlive a test's world; a destroyed instance reads as absent.
        EngineObject.Destroy(CountingManager.GetInstance());
        EngineObject.Destroy(OtherManager.GetInstance());
        Step();
    }

    int ObjectsNamed(string name) => World.Roots.Count(r => EngineObject.IsAlive(r) && r.Name == name);

    [Fact]
    public void FirstInst_CreatesOnePersistentObject_InitialisedOnce()
    {
        // GetInstance must not create anything, or the manager would exist before Inst is first
        // read.
        Assert.False(EngineObject.IsAlive(CountingManager.GetInstance()));
        var inst = CountingManager.Inst;
        Assert.Same(inst, CountingManager.Inst);
        Assert.Equal(1, CountingManager.Inits);
        Assert.Same(inst, CountingManager.SeenInInit);
        Assert.Equal(1, ObjectsNamed("CountingManager"));
        Assert.Single(inst.GameObject.GetComponents<CountingManager>());

        // The instance must survive a scene change, so the same object is expected after the load
        // and a frame.
        World.LoadScene("Other");
        Step();
        Assert.Same(inst, CountingManager.Inst);
        Assert.False(EngineObject.IsAlive(OtherManager.GetInstance())); // independent of other managers
    }

    [Fact]
    public void SceneInstance_IsAdopted_DuplicateLeftAlone()
    {
        // A manager placed by hand becomes the instance: its object is renamed from "Managers" to
        // the type's name, and it is initialised once.
        var placed = new GameObject("Managers").AddComponent<CountingManager>();
        Assert.Same(placed, CountingManager.Inst);
        Assert.Equal("CountingManager", placed.GameObject.Name);
        Assert.Equal(1, CountingManager.Inits);

        // The second component is neither adopted, renamed, initialised nor destroyed, so Inits
        // stays at 1 and the object keeps the name "Again".
        var duplicate = new GameObject("Again").AddComponent<CountingManager>();
        Assert.Same(placed, CountingManager.Inst);
        Assert.Equal("Again", duplicate.GameObject.Name);
        Assert.Equal(1, CountingManager.Inits);
        Assert.True(EngineObject.IsAlive(duplicate));
    }

    [Fact]
    public void AfterDestruction_InstCreatesAFreshInstance()
    {
        var first = CountingManager.Inst;
        EngineObject.Destroy(first.GameObject);
        // Read with no step after Destroy, so a destroyed instance must count as gone at once. The
        // replacement runs its own initialisation, which brings Inits to 2.
        var second = CountingManager.Inst; // the old one already reads as absent
        Assert.NotSame(first, second);
        Assert.Equal(2, CountingManager.Inits);
    }
    [Fact]
    public void ABusFirstMadeWhileATemplateIsBuilt_DeliversEvents()
    {
        // Removes any bus made earlier, so that the Inst inside the build is the one that creates
        // it.
        EngineObject.Destroy(ZolEventManager.GetInstance());
        Step();
        var delivered = new List<int>();

        // A widget's build touches the bus before anything else has.
        World.BuildThenAwaken(() =>
        {
            ZolEventManager.Inst.RegisterEvent(7, (id, _) => delivered.Add(id));
            return new GameObject("panel");
        });
        // The event is queued and arrives only if the bus makes its pass in Step, so this fails if
        // a bus created during a build never starts updating.
        ZolEventManager.Inst.SendEvent(7, null);
        Step();

        Assert.Equal([7], delivered);
    }
    [Fact]
    public void NoManagerCanReplaceTheRegistration()
    {
        // An override that forgot the base call would leave a scene instance unregistered, silently.
        var awake = typeof(ZolSingleton<CountingManager>).GetMethod("Awake", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // IsFinal is true for a sealed override, so a derived manager that tries to override Awake
        // does not compile. Managers put their own set-up in InitOnCreate.
        Assert.True(awake.IsFinal);
    }
}
