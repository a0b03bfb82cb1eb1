using Engine;

namespace Game.Framework;

/// <summary>
/// Base of the managers that exist once per run. <see cref="Inst"/> hands out the registered instance or
/// creates one on a persistent object named after the class. A component placed in a scene registers
/// itself when it is created, if no live instance exists yet; a later duplicate is left alone.
/// </summary>
public abstract class ZolSingleton<T> : Component where T : ZolSingleton<T>, new()
{
    static T? _inst;
    bool inited;

    public static T Inst
    {
        get
        {
            if (_inst != null) return _inst;
            // Awake registers and initialises the new component as it is added.
            _inst = RunLongObject.Create<T>();
            _inst._ZolInit();
            return _inst;
        }
    }

    /// <summary>The current instance without creating one; it may be absent or destroyed.</summary>
    public static T? GetInstance() => _inst;

    /// <summary>Forces the instance into being at a chosen moment (T.Inst.InitInstance()).</summary>
    public void InitInstance() { }

    /// <summary>One-time initialisation of each instance, run before Inst hands out a new one.</summary>
    protected virtual void InitOnCreate() { }

    /// <summary>Registers a scene instance; sealed, so no manager can drop that by accident (they have <see cref="InitOnCreate"/>).</summary>
    protected sealed override void Awake()
    {
        if (_inst != null) return;
        _inst = (T)this;
        GameObject.Name = typeof(T).Name;
        DontDestroyOnLoad(GameObject);
        _ZolInit();
    }

    void _ZolInit()
    {
        if (inited) return;
        inited = true;
        InitOnCreate();
    }
}
