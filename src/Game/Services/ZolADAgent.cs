using Engine;

namespace Game.Services;

/// <summary>A second source of rewarded videos; a finished video is announced on the event bus.</summary>
public class ZolADAgent : Component
{
    static ZolADAgent? _inst;

    // Kept with the agent's state; nothing in the game reads it.
    public bool logicADReady;

    /// <summary>The agent; its object belongs to the current scene, so a scene change starts a fresh one.</summary>
    public static ZolADAgent Inst
    {
        get
        {
            if (_inst == null)
                _inst = new GameObject("AdAgent").AddComponent<ADAgentForVideo>();
            return _inst;
        }
    }

    public void TryReadyAD()
    {
        if (IsADReady())
        {
            Log.Info("广告已准备好，等待播放");
        }
        else
        {
            Log.Info("广告未准备好，尝试加载广告");
            LoadAD();
        }
    }

    public virtual void Init()
    {
    }

    public virtual void LoadAD()
    {
    }

    public virtual bool IsADReady() => false;

    public virtual void ShowAD()
    {
    }
}
