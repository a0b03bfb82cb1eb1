using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A screen opened by the panel manager. It carries the open data, runs <see cref="OnOpen"/> at its first
/// frame and on every re-open with changed data, insets its content area from the top and fades out on
/// <see cref="CloseSelf"/>.
/// </summary>
public class UIPanel : UIWidget
{
    /// <summary>The group CloseSelf fades; without one the panel closes at once.</summary>
    public CanvasGroup? transGroup;
    /// <summary>The content area that gets the top inset; optional.</summary>
    public RectTransform? contentRoot;
    public float transDuration = 0.3f;

    public int uiKey { get; set; }
    public UILayer PanelLayer { get; set; }
    public int Signature { get; set; }

    protected object? data;

    /// <summary>CloseSelf has started the closing fade; the panel is on its way out.</summary>
    public bool IsClosing { get; private set; }

    static readonly Vector2 TopInset = new(0, -64);

    protected override void FirstFrame()
    {
        OnStart();
        OpenUI(data);
    }

    /// <summary>Runs each time the panel opens or is re-opened with changed data; data is already set.</summary>
    protected virtual void OnOpen() { }

    public void SetData(object? data = null)
    {
        Log.Info("==== 2 UIPanel {0} SetData", GameObject.Name);
        this.data = data;
    }

    public void OpenUI(object? data = null)
    {
        Log.Info("==== 3 UIPanel {0} OpenUI", GameObject.Name);
        SetUIAdaptive();
        this.data = data;
        OnOpen();
    }

    public void ActiveUI() { }

    public object? GetData() => data;

    public void EnableCanvas() => SetCanvas(true);
    public void DisableCanvas() => SetCanvas(false);

    void SetCanvas(bool on)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = on;
    }

    /// <summary>Closes the panel, fading its group out first when it has one.</summary>
    public void CloseSelf()
    {
        IsClosing = true;
        if (transGroup == null)
        {
            UIManager.Inst.CloseUI(this);
            return;
        }
        UIFadeOut();
        StartCoroutine(DelayClose());
    }

    void SetUIAdaptive()
    {
        if (contentRoot != null) contentRoot.OffsetMax = TopInset;
    }

    void UIFadeOut()
    {
        if (transGroup == null) return;
        // The group owns the fade, so it ends with the group when the panel is destroyed mid-fade.
        Tween.Fade(transGroup, 0, transDuration);
    }

    IEnumerator DelayClose()
    {
        // No more touches while it fades. A template without a hit-tester still closes after the fade.
        var raycaster = GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.Enabled = false;
        yield return new WaitSeconds(transDuration);
        UIManager.Inst.CloseUI(this);
    }
}

/// <summary>Base of typed panel data that decides its own sameness.</summary>
public abstract class UIPanelData<T>
{
    protected UIPanelData() { }
    public abstract bool IsSameData(T other);
}
