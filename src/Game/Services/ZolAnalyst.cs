using Engine;

namespace Game.Services;

/// <summary>The analytics service: one session per run, named events without parameters.</summary>
public class ZolAnalyst : Component
{
    static ZolAnalyst? _inst;

    /// <summary>The service; created on first use, on an object of its own that outlives scene loads.
    /// The session starts at the object's first frame, not here.</summary>
    public static ZolAnalyst Inst
    {
        get
        {
            if (_inst == null)
            {
                var go = new GameObject("ZolAnalyst");
                DontDestroyOnLoad(go);
                _inst = go.AddComponent<StatsAnalyst>();
            }
            return _inst;
        }
    }

    public virtual void Init()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void TrackEvent(string eventName)
    {
    }

    protected override void Start() => OnStart();
}
