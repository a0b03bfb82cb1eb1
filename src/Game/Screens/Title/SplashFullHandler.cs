using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>On the animated object of the logo and splash: the animation's two moments become bus events.</summary>
public class SplashFullHandler : Component
{
    public void OnSplashFull()
    {
        Log.Info("SplashFullHandler SplashFull");
        ZolEventManager.Inst.SendEvent(EventID.OnSpalshFulled, null);
    }

    public void OnSplashEnd()
    {
        Log.Info("SplashFullHandler SplashEnd");
        ZolEventManager.Inst.SendEvent(EventID.OnSplashEnd, null);
    }
}
