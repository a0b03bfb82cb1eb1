using System.Numerics;
using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A fixture screen that journals what the panel bases and the manager do to it.</summary>
public class FixturePanel : FixturePanelBase
{
    public static readonly List<string> Journal = new();

    protected override void OnStart() => Journal.Add($"{GameObject.Name}.OnStart");
    protected override void OnOpen() => Journal.Add($"{GameObject.Name}.OnOpen({data ?? "null"})");
    protected override void OnClose() => Journal.Add($"{GameObject.Name}.OnClose");
    protected override void OnEvent(int eventId, ZolEventParam? eventParam) => Journal.Add($"{GameObject.Name}.OnEvent({eventId})");

    public void Subscribe(int eventId) => RegisterEvent(eventId);
    public GameObject? Bound(string name) => GetComp(name);
    public object? Data => data;
}

/// <summary>
/// The game UI panels' layer (the panel manager, the panel bases, their generated bindings): a panel manager
/// with a panel and a popup layer, serving the fixture panels under Fixtures/UIPanels (see
/// <see cref="FixturePanel"/>), which journal what the manager and the bases do to them.
/// </summary>
public class PanelWorld : TestWorld
{
    public const int PanelStart = 100, PopupStart = 500;
    public readonly UIManager Manager;
    public readonly Transform PanelLayer, PopupLayer;

    public PanelWorld()
    {
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "UIPanels");
        FixturePanel.Journal.Clear();
        UIManager manager = null!;
        Transform panels = null!, popups = null!;
        World.BuildThenAwaken(() =>
        {
            var root = new GameObject("UIRoot", rect: true);
            root.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            panels = Layer("PanelLayer", root);
            popups = Layer("PopupLayer", root);
            manager = root.AddComponent<UIManager>();
            manager.layerConfigs =
            [
                new UILayerConfig { layer = UILayer.Panel, parent = panels, startSortingLayer = PanelStart },
                new UILayerConfig { layer = UILayer.Popup, parent = popups, startSortingLayer = PopupStart },
                new UILayerConfig { layer = UILayer.Panel, parent = popups, startSortingLayer = 999 }, // first wins
            ];
            return root;
        });
        Manager = manager;
        PanelLayer = panels;
        PopupLayer = popups;
    }

    static Transform Layer(string name, GameObject root)
    {
        var layer = new GameObject(name, rect: true);
        layer.Transform.SetParent(root.Transform, false);
        layer.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return layer.Transform;
    }

    public FixturePanel? Panel(int key) => Manager.GetPanel(key) as FixturePanel;

    /// <summary>Steps until the fixture panel of the key is bound (its template has arrived).</summary>
    public FixturePanel WaitLoaded(int key) => (FixturePanel)WaitBound(key);

    /// <summary>Steps until the panel of the key, of whatever class, is bound (its template has arrived).</summary>
    public UIPanel WaitBound(int key, double seconds = 10)
    {
        // Templates load on the thread pool, so this waits in real time as well as in frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Manager.GetPanel(key) == null && clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(Manager.GetPanel(key) != null, $"panel {key} never loaded in {seconds} s: {string.Join(" | ", Errors)}");
        return Manager.GetPanel(key)!;
    }

    /// <summary>Steps frames until the loads in flight have arrived.</summary>
    public void Settle() => SettleLoads();

    public int Order(int key) => Panel(key)!.GetComponent<Engine.UI.Canvas>()!.SortingOrder;

    public override void Dispose()
    {
        base.Dispose();
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
