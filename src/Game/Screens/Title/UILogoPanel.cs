using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>Open data of the logo panel. A plain class: the panel manager compares open data by identity.</summary>
public class UILogoPanelData
{
    /// <summary>Runs when the logo covers the screen; may be absent.</summary>
    public Action? OnSplashFullCallback;

    public UILogoPanelData(Action? callback) => OnSplashFullCallback = callback;
}

/// <summary>The start-up logo: the iris closes over the title, the opener's callback runs, the iris opens and the panel closes.</summary>
public class UILogoPanel : UIPanel
{
    UILogoPanelData? uiData;

    protected override void OnAfterInitCompos()
    {
        RegisterEvent(EventID.OnSpalshFulled);
        RegisterEvent(EventID.OnSplashEnd);
    }

    protected override void OnStart() => uiData = data as UILogoPanelData;

    protected override void OnEvent(int eventId, ZolEventParam? eventParam)
    {
        if (IsClosing) return;
        if (eventId == EventID.OnSpalshFulled) uiData?.OnSplashFullCallback?.Invoke();
        else if (eventId == EventID.OnSplashEnd) CloseSelf();
    }
}
