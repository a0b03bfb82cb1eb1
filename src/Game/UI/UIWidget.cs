using Engine;
using Game.Framework;

namespace Game.UI;

/// <summary>
/// Base of every interface script. When its object is created it indexes the template's binding list
/// (named child objects), then lets the subclass bind its fields and set itself up. Event-bus
/// subscriptions made through <see cref="RegisterEvent"/> are dropped again when the object is destroyed.
/// </summary>
public class UIWidget : Component
{
    /// <summary>One named child of the template's binding list.</summary>
    [Serializable]
    public class CompItem
    {
        public string Name = "";
        public GameObject? Obj;
    }

    public List<CompItem> compItemList = new();

    readonly Dictionary<int, CompItem> compItemDict = new();
    List<int>? eventList = new();
    RectTransform? _rectTrans;
    ZolEventCallback? processEvent;

    public RectTransform rectTrans
    {
        get
        {
            if (_rectTrans == null) _rectTrans = GameObject.RectTransform!;
            return _rectTrans;
        }
    }

    protected override void Awake()
    {
        foreach (var item in compItemList)
        {
            int key = NameHash(item.Name);
            // The first binding of a name keeps it; a later duplicate (or hash twin) is not bound.
            compItemDict.TryAdd(key, item);
        }
        OnInitCompos();
        OnAfterInitCompos();
    }

    protected override void Start() => FirstFrame();

    /// <summary>The first-frame step; a panel also opens here.</summary>
    protected virtual void FirstFrame() => OnStart();

    protected override void OnDestroy()
    {
        EventSubscriptions.DropAll(ref eventList, ProcessEventCallback);
        OnClose();
    }

    protected virtual void OnInitCompos() { }
    protected virtual void OnAfterInitCompos() { }
    protected virtual void OnStart() { }
    // Hooks for screens that refresh in place; none of the game's screens overrides them yet.
    public virtual void UpdateData() { }
    protected virtual void OnRefreshUI() { }
    protected virtual void OnClose() { }
    protected virtual void OnEvent(int eventId, ZolEventParam? eventParam) { }

    /// <summary>The bound child object of that name, or null.</summary>
    protected GameObject? GetComp(string compName) =>
        compItemDict.TryGetValue(NameHash(compName), out var item) ? item.Obj : null;

    /// <summary>The component T on the bound child of that name; the generated bases only ask for bound names.</summary>
    protected T GetComp<T>(string compName) where T : class
    {
        var obj = GetComp(compName);
        if (obj == null) throw new InvalidOperationException($"{GameObject.Name}: no binding named {compName}");
        if (typeof(T) == typeof(RectTransform) || typeof(T) == typeof(Transform)) return (obj.Transform as T)!;
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"{GameObject.Name}: {compName} has no {typeof(T).Name}");
    }

    /// <summary>Subscribes this widget once to an event id.</summary>
    protected void RegisterEvent(int eventId)
    {
        EventSubscriptions.Add(eventList, eventId, ProcessEventCallback);
    }

    protected void SendEvent(int eventId, ZolEventParam? eventParam) => ZolEventManager.Inst.SendEvent(eventId, eventParam);

    // One delegate per widget, so registering and unregistering always name the same handler.
    ZolEventCallback ProcessEventCallback => processEvent ??= ProcessEvent;

    void ProcessEvent(int eventId, ZolEventParam? eventParam) => OnEvent(eventId, eventParam);

    /// <summary>32-bit FNV-1a of the name: stable across runs, unlike string.GetHashCode.</summary>
    internal static int NameHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }
}
