using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.UI;

/// <summary>Where the panels of one layer live and the sorting order its lowest panel gets.</summary>
[Serializable]
public class UILayerConfig
{
    public UILayer layer;
    public Transform? parent;
    public int startSortingLayer;
}

/// <summary>
/// Open data that must not be lost when newer data reaches a panel before its template has loaded (the
/// panel is handed only the latest): the manager gives it the record it replaces, and the panel takes both.
/// </summary>
public interface IQueuedPanelData
{
    void Replaces(object earlier);
}

/// <summary>
/// Opens and closes screens by key. Keeps the open panels in one registry, oldest first; the last entry
/// of a layer draws on top. Templates load asynchronously, so a load callback finds its entry again by
/// identity (key and signature) instead of trusting the entry it started from.
/// </summary>
public class UIManager : Component
{
    public static UIManager Inst { get; private set; } = null!;

    public UILayerConfig[]? layerConfigs;

    readonly Dictionary<UILayer, UILayerConfig> layerConfigDict = new();
    readonly List<UIQueueItem> uiQueue = new();
    // Panels let go of while fading out, because their key was opened again: each is destroyed when its fade ends.
    readonly List<UIPanel> released = new();

    /// <summary>One registry entry.</summary>
    public class UIQueueItem
    {
        public UIConfig uiConfig;
        public UIPanel? uiPanel;
        public int sortingOrder;
        public object? uiData;
        public Canvas? uiCanvas;
        public int signature;

        public UIQueueItem(UIConfig uiConfig) => this.uiConfig = uiConfig;

        public void Open(object? uiData, int signature)
        {
            this.signature = signature;
            bool changed = DataDirty(uiData, signature);
            // The panel has not loaded yet, so it will only ever see the latest data: data that must not
            // be dropped takes the record it replaces along.
            if (changed && uiPanel == null && uiData is IQueuedPanelData later && this.uiData is { } earlier) later.Replaces(earlier);
            if (changed) this.uiData = uiData;
            if (changed && uiPanel != null) uiPanel.OpenUI(this.uiData);
            if (uiPanel != null) SetUIPanel();
        }

        /// <summary>Whether Open would count the data as new; stores nothing.</summary>
        public bool DataDirty(object? uiData, int signature) =>
            (this.uiData is null) != (uiData is null) || (this.uiData is not null && !this.uiData.Equals(uiData));

        public void OnPanelLoaded(UIPanel panel)
        {
            uiPanel = panel;
            uiCanvas = panel.GetComponent<Canvas>();
            Log.Info("==== 1 On Panel Loaded: {0}", panel.GameObject.Name);
            panel.SetData(uiData);
            SetUIPanel();
        }

        public void ResetOrder(int sortingOrder)
        {
            this.sortingOrder = sortingOrder;
            if (uiCanvas != null) uiCanvas.SortingOrder = sortingOrder;
        }

        public void ActiveUI()
        {
            if (uiPanel != null) uiPanel.ActiveUI();
        }

        void SetUIPanel()
        {
            if (uiCanvas != null) uiCanvas.SortingOrder = sortingOrder;
            var panel = uiPanel!;
            panel.uiKey = uiConfig.uiKey;
            panel.PanelLayer = uiConfig.uiLayer;
            panel.Signature = signature;
        }
    }

    public static void OpenPanel(int uiKey, int signature = 1, object? data = null) => Inst.OpenUI(uiKey, signature, data);

    public static void ClosePanel(int uiKey, int signature = 1) => Inst.CloseUI(uiKey, signature);

    protected override void Awake()
    {
        Inst = this;
        if (layerConfigs is null) return;
        foreach (var config in layerConfigs)
            if (config is not null) layerConfigDict.TryAdd(config.layer, config);
    }

    public void OpenUI(int uiKey, int signature = 1, object? data = null)
    {
        var item = GetUIQueueItem(uiKey, signature);
        var config = UIConfigs.GetUIConfig(uiKey);
        if (item?.uiPanel != null && item.uiPanel.IsClosing)
        {
            // The panel is fading out after CloseSelf and will be gone in a moment: handing it the new
            // data would lose it. Let it finish on its own and open a fresh instance.
            uiQueue.Remove(item);
            released.Add(item.uiPanel);
            item = null;
        }
        if (item is not null)
        {
            if (GetTopItem(item.uiConfig.uiLayer, signature) == item && !item.DataDirty(data, signature)) return;
            uiQueue.Remove(item);
            uiQueue.Add(item);
            CorrectingSortingLayer(item.uiConfig.uiLayer);
            item.Open(data, signature);
            item.ActiveUI();
            return;
        }
        if (config is null)
        {
            Log.Error("未找到{0}的配置", uiKey);
            return;
        }
        item = new UIQueueItem(config);
        uiQueue.Add(item);
        CorrectingSortingLayer(config.uiLayer);
        item.Open(data, signature);
        LoadUI(item);
    }

    public void CloseUI(int uiKey, int signature)
    {
        var item = GetUIQueueItem(uiKey, signature);
        if (item is not null) Close(item);
    }

    public void CloseUI(UIPanel uiPanel)
    {
        var item = uiQueue.Find(i => i.uiPanel != null && i.uiPanel == uiPanel);
        if (item is not null)
        {
            Close(item);
            return;
        }
        if (released.Remove(uiPanel)) Destroy(uiPanel.GameObject);
    }

    public void CloseUI(int uiKey)
    {
        for (int i = uiQueue.Count - 1; i >= 0; i--)
            if (i < uiQueue.Count && uiQueue[i].uiConfig.uiKey == uiKey) Close(uiQueue[i]);
    }

    // Part of the manager's interface; the game closes its screens one by one.
    public void CloseAll()
    {
        foreach (var item in uiQueue.ToArray()) Close(item);
    }

    public void CloseAllExcept(int uiKey, int signature)
    {
        foreach (var item in uiQueue.ToArray())
            if (item.uiConfig.uiKey != uiKey || item.signature != signature) Close(item);
    }

    public int GetTopint(UILayer layer)
    {
        for (int i = uiQueue.Count - 1; i >= 0; i--)
            if (uiQueue[i].uiConfig.uiLayer == layer) return uiQueue[i].uiConfig.uiKey;
        return -1;
    }

    public UIPanel? GetPanel(int uiKey)
    {
        foreach (var item in uiQueue)
            if (item.uiConfig.uiKey == uiKey && item.uiPanel != null) return item.uiPanel;
        return null;
    }

    // Part of the manager's interface; only the tests ask for it.
    public UIPanel? GetTopPanel(UILayer layer)
    {
        for (int i = uiQueue.Count - 1; i >= 0; i--)
            if (uiQueue[i].uiConfig.uiLayer == layer) return uiQueue[i].uiPanel;
        return null;
    }

    UIQueueItem? GetUIQueueItem(int uiKey, int signature) =>
        uiQueue.Find(i => i.uiConfig.uiKey == uiKey && i.signature == signature);

    UIQueueItem? GetTopItem(UILayer layer, int signature)
    {
        for (int i = uiQueue.Count - 1; i >= 0; i--)
        {
            var item = uiQueue[i];
            if (item.uiConfig.uiLayer == layer && item.signature == signature) return item;
        }
        return null;
    }

    void CorrectingSortingLayer(UILayer layer)
    {
        int order = layerConfigDict.TryGetValue(layer, out var config) ? config.startSortingLayer : -1;
        foreach (var item in uiQueue)
            if (item.uiConfig.uiLayer == layer) item.ResetOrder(order++);
    }

    void LoadUI(UIQueueItem uqi)
    {
        var manager = this;
        int key = uqi.uiConfig.uiKey;
        ZolResManager.Inst.LoadAssetAsync<Template>(uqi.uiConfig.uiResName, template =>
        {
            if (manager == null) return;
            var instance = template.Instantiate(manager.Transform, worldPositionStays: false);
            // Closed or re-signed while loading: the registry no longer knows this identity.
            var entry = manager.GetUIQueueItem(key, uqi.signature);
            // A second load for the same entry (closed and re-opened while the first was in flight)
            // would leave an orphan on screen: the entry keeps the instance it already has.
            if (entry is null || entry.uiPanel != null)
            {
                Destroy(instance);
                return;
            }
            var panel = instance.GetComponent<UIPanel>();
            if (panel == null)
            {
                Log.Error("{0} has no UIPanel on its root", uqi.uiConfig.uiResName);
                Destroy(instance);
                return;
            }
            entry.OnPanelLoaded(panel);
            if (manager.layerConfigDict.TryGetValue(entry.uiConfig.uiLayer, out var layer) && layer.parent != null)
                instance.Transform.SetParent(layer.parent, worldPositionStays: true);
        });
    }

    void Close(UIQueueItem item)
    {
        uiQueue.Remove(item);
        if (item.uiPanel != null) Destroy(item.uiPanel.GameObject);
    }
}
