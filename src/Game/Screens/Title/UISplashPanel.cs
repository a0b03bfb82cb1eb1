using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Screens;

/// <summary>Open data of the splash panel. A plain class: every new record counts as new data.</summary>
public class UISplashPanelData : IQueuedPanelData
{
    /// <summary>A request this one replaced before the panel had loaded; its callbacks are still due.</summary>
    internal UISplashPanelData? Earlier { get; private set; }

    void IQueuedPanelData.Replaces(object earlier) => Earlier = earlier as UISplashPanelData;

    /// <summary>Runs when the splash covers the screen; may be absent.</summary>
    public Action? OnSplashFullCallback;
    /// <summary>Runs when the splash has uncovered the screen, just before it closes; may be absent.</summary>
    public Action? OnSplashEndCallback;

    public UISplashPanelData(Action? fullCallback, Action? endCallback)
    {
        OnSplashFullCallback = fullCallback;
        OnSplashEndCallback = endCallback;
    }
}

/// <summary>
/// The transition that covers every change of scene. Its full callback runs when the iris has closed, its
/// end callback when it has opened again, then it closes. A request that arrives while it loads or runs keeps its
/// own callbacks: before the screen is covered it joins this cover; after that the iris closes once more
/// for it instead of closing the panel. While it runs it stays the top of its layer, so a screen opened
/// behind it (the end screen, the start screen) does not cut its opening short.
/// </summary>
public class UISplashPanel : UIPanel
{
    UISplashPanelData? uiData;

    // Records whose full callback is still due, and those whose end callback is, in arrival order.
    readonly List<UISplashPanelData> waiting = new();
    readonly List<UISplashPanelData> covered = new();

    protected override void OnAfterInitCompos()
    {
        RegisterEvent(EventID.OnSpalshFulled);
        RegisterEvent(EventID.OnSplashEnd);
    }

    protected override void OnStart()
    {
        uiData = data as UISplashPanelData;
        Track(uiData);
    }

    // Runs at the first frame and at every re-open with a new record, also before the first frame.
    protected override void OnOpen() => Track(data as UISplashPanelData);

    void Track(UISplashPanelData? record)
    {
        if (record is null || waiting.Contains(record) || covered.Contains(record)) return;
        Track(record.Earlier);
        waiting.Add(record);
    }

    protected override void OnEvent(int eventId, ZolEventParam? eventParam)
    {
        if (IsClosing) return;
        if (eventId == EventID.OnSpalshFulled)
        {
            var due = waiting.ToArray();
            waiting.Clear();
            covered.AddRange(due);
            foreach (var record in due) record.OnSplashFullCallback?.Invoke();
        }
        else if (eventId == EventID.OnSplashEnd)
        {
            Log.Info("OnSplashEnd");
            var due = covered.ToArray();
            covered.Clear();
            foreach (var record in due) record.OnSplashEndCallback?.Invoke();
            if (waiting.Count > 0) PlayAgain();
            else CloseSelf();
        }
    }

    protected override void Update()
    {
        // Same data, so this only brings the splash to the front again.
        var manager = UIManager.Inst;
        if (!IsClosing && manager != null && manager.GetPanel(uiKey) == this && manager.GetTopint(PanelLayer) != uiKey)
            UIManager.OpenPanel(uiKey, Signature, data);
    }

    void PlayAgain()
    {
        var animator = GameObject.GetComponentInChildren<Animator>();
        var controller = animator?.Controller;
        if (animator == null || controller is null || controller.States.Count == 0)
        {
            // Nothing to play: cover at once, so the late request still gets both callbacks.
            ZolEventManager.Inst.SendEvent(EventID.OnSpalshFulled, null);
            ZolEventManager.Inst.SendEvent(EventID.OnSplashEnd, null);
            return;
        }
        animator.Play(controller.DefaultState.Length > 0 ? controller.DefaultState : controller.States[0].Name);
    }
}
