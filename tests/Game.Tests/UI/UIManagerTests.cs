/*
 * Exercises the panel manager's life cycle and the behaviour that panels inherit from their base
 * classes. Opening a panel registers it and starts a template load; WaitLoaded steps until the
 * panel is bound, and the next frame runs OnStart and OnOpen. Closing, reopening and new data are
 * tried at each of these stages. The fixture panels write their callbacks to a static journal,
 * which the PanelWorld constructor empties for each test, and the assertions compare its exact
 * order.
 */
using Engine;
using Game.Framework;
using Game.UI;

namespace Game.Tests.UI;

public class UIManagerTests : PanelWorld
{
    /// <summary>
    /// Logo lives in the popup layer, whose orders start at 500; the other three share the panel
    /// layer, starting at 100.
    /// </summary>
    static readonly int Story = UIEnums.UIStoryPanel, Tip = UIEnums.UITipPanel,
        Splash = UIEnums.UISplashPanel, Logo = UIEnums.UILogoPanel;

    List<string> Journal => FixturePanel.Journal;

    [Fact]
    public void Open_LoadsIntoItsLayer_HandsDataOver_AndOpensAtTheFirstFrame()
    {
        var data = new object();
        UIManager.OpenPanel(Story, 1, data);
        var panel = WaitLoaded(Story);

        Assert.Same(PanelLayer, panel.Transform.Parent);
        Assert.Equal((Story, UILayer.Panel, 1), (panel.uiKey, panel.PanelLayer, panel.Signature));
        Assert.Equal(PanelStart, Order(Story));
        Assert.Contains(Infos, l => l == "==== 1 On Panel Loaded: UIStoryPanel");
        Assert.Empty(Journal); // bound, not yet opened
        Step();
        Assert.Equal(["UIStoryPanel.OnStart", $"UIStoryPanel.OnOpen({data})"], Journal);
        Assert.Equal(
            ["==== 1 On Panel Loaded: UIStoryPanel", "==== 2 UIPanel UIStoryPanel SetData", "==== 3 UIPanel UIStoryPanel OpenUI"],
            Infos.Where(l => l.StartsWith("====")));
    }

    /// <summary>
    /// Reopening compares data by reference. The same object leaves the panel alone, while a new
    /// object or null runs OnOpen within the OpenPanel call, without waiting for a frame or making
    /// a second instance.
    /// </summary>
    [Fact]
    public void ReOpen_WithSameDataChangesNothing_WithNewDataRunsOnOpenAgain()
    {
        var first = new Line("first");
        UIManager.OpenPanel(Story, 1, first);
        WaitLoaded(Story);
        Step();
        Journal.Clear();

        UIManager.OpenPanel(Story, 1, first);
        UIManager.OpenPanel(Story, 1, new Line("first")); // equal contents, a new record: new data
        Assert.Equal(["UIStoryPanel.OnOpen(first)"], Journal);
        UIManager.OpenPanel(Story, 1, null);
        Assert.Equal(["UIStoryPanel.OnOpen(first)", "UIStoryPanel.OnOpen(null)"], Journal);
        Assert.Single(PanelLayer.Children);
    }

    // Panel data is a plain class, compared by identity: a fresh one with equal contents is new data.
    sealed class Line(string text)
    {
        /// <summary>
        /// The journal formats the data as text, so this makes its entry read OnOpen(first).
        /// </summary>
        public override string ToString() => text;
    }

    /// <summary>
    /// Bringing a panel to the front renumbers its layer from the start value: reopening Story
    /// moves Tip to 100 and Story to 101. Splash then gets 102, and closing Story leaves Tip at 100
    /// and Splash at 102. Reopening Tip closes the gap, with Splash at 100 and Tip at 101. The
    /// popup layer is not touched.
    /// </summary>
    [Fact]
    public void SortingOrders_ArePerLayer_ReFrontRenumbers_ClosingLeavesGaps()
    {
        UIManager.OpenPanel(Story);
        UIManager.OpenPanel(Tip);
        UIManager.OpenPanel(Logo);
        WaitLoaded(Story); WaitLoaded(Tip); WaitLoaded(Logo);
        Assert.Equal((100, 101, 500), (Order(Story), Order(Tip), Order(Logo)));
        Assert.Same(PopupLayer, Panel(Logo)!.Transform.Parent);

        Step();
        Journal.Clear();
        UIManager.OpenPanel(Story); // same (empty) data, not on top: comes to the front without OnOpen
        Assert.Equal((101, 100), (Order(Story), Order(Tip)));
        Assert.Empty(Journal);
        Assert.Equal(Story, Manager.GetTopint(UILayer.Panel));

        UIManager.OpenPanel(Splash);
        WaitLoaded(Splash);
        Assert.Equal(102, Order(Splash));
        UIManager.ClosePanel(Story);
        Assert.Equal((100, 102), (Order(Tip), Order(Splash))); // no renumbering on close
        UIManager.OpenPanel(Tip);
        Assert.Equal((100, 101), (Order(Splash), Order(Tip)));
        Assert.Equal(500, Order(Logo));
    }

    /// <summary>
    /// A close cannot rely on the panel existing yet. It removes the registration at once, and the
    /// instance that arrives later is destroyed, which runs OnClose without OnStart or OnOpen. An
    /// empty layer reports null as its top panel and -1 as its top key.
    /// </summary>
    [Fact]
    public void ClosingWhileTheTemplateLoads_DestroysTheLateInstanceQuietly()
    {
        UIManager.OpenPanel(Story);
        UIManager.ClosePanel(Story);
        Settle();
        Assert.Null(Manager.GetTopPanel(UILayer.Panel));
        Assert.Equal(-1, Manager.GetTopint(UILayer.Panel));
        Assert.Empty(PanelLayer.Children);
        Assert.DoesNotContain(Manager.Transform.Children, c => c.GameObject.Name == "UIStoryPanel" && EngineObject.IsAlive(c));
        Assert.Empty(Errors);
        Assert.Equal(["UIStoryPanel.OnClose"], Journal); // created and destroyed, never opened
    }

    /// <summary>
    /// The second call only replaces the waiting data, so the panel opens once, with b, and never
    /// sees a.
    /// </summary>
    [Fact]
    public void ReOpenBeforeTheTemplateArrives_OneLoad_LatestDataSeenFirst()
    {
        UIManager.OpenPanel(Story, 1, "a");
        UIManager.OpenPanel(Story, 1, "b");
        WaitLoaded(Story);
        Settle();
        Assert.Single(PanelLayer.Children);
        Assert.Equal(["UIStoryPanel.OnStart", "UIStoryPanel.OnOpen(b)"], Journal);
    }

    [Fact]
    public void CloseThenReOpenWhileTheFirstLoadIsPending_LeavesOneInstance()
    {
        UIManager.OpenPanel(Story);
        UIManager.ClosePanel(Story);
        UIManager.OpenPanel(Story, 1, "again");
        WaitLoaded(Story);
        Settle();
        // Only live children are counted, so an instance left by the cancelled load may exist as
        // long as it has been destroyed.
        Assert.Single(PanelLayer.Children, c => EngineObject.IsAlive(c));
    }

    /// <summary>
    /// Once a panel is bound, new data runs OnOpen straight away, even before its first frame. The
    /// first frame then runs OnStart and OnOpen as usual, so OnOpen must tolerate running before
    /// OnStart, and twice with the same data.
    /// </summary>
    [Fact]
    public void ReOpenWithNewDataBeforeTheFirstFrame_RunsOnOpenTwice_BothWithTheNewestData()
    {
        UIManager.OpenPanel(Story, 1, "old");
        WaitLoaded(Story);
        UIManager.OpenPanel(Story, 1, "new");
        Step();
        Assert.Equal(["UIStoryPanel.OnOpen(new)", "UIStoryPanel.OnStart", "UIStoryPanel.OnOpen(new)"], Journal);
    }

    /// <summary>
    /// An identity is the key together with the signature. Panels opened without a signature match
    /// 1, so (Splash, 1) keeps the panel and its sorting order, while (Splash, 2) matches nothing
    /// and closes it too.
    /// </summary>
    [Fact]
    public void CloseAllExcept_KeepsOnlyThatIdentity()
    {
        UIManager.OpenPanel(Story); UIManager.OpenPanel(Tip); UIManager.OpenPanel(Splash);
        WaitLoaded(Story); WaitLoaded(Tip); var splash = WaitLoaded(Splash);
        int order = Order(Splash);
        Manager.CloseAllExcept(Splash, 1);
        Step();
        Assert.Same(splash, Manager.GetTopPanel(UILayer.Panel));
        Assert.Equal(order, Order(Splash));
        Assert.Single(PanelLayer.Children);

        Manager.CloseAllExcept(Splash, 2); // no such identity: everything goes
        Step();
        Assert.Null(Manager.GetPanel(Splash));
        Assert.Empty(PanelLayer.Children);
    }

    /// <summary>
    /// An unknown key logs one error, and closing panels that were never opened logs none. The
    /// extra frames give a delayed error time to show before the count is checked again.
    /// </summary>
    [Fact]
    public void UnknownKeys_AndUnregisteredCloses()
    {
        UIManager.OpenPanel(42);
        Assert.Equal(["未找到42的配置"], Errors);
        UIManager.ClosePanel(Story);
        UIManager.ClosePanel(Story, 7);
        Step(3);
        Assert.Single(Errors);
    }
}

public class UIWidgetTests : PanelWorld
{
    /// <summary>
    /// The step after loading lets OnStart and OnOpen run, so the tests begin with a fully opened
    /// panel.
    /// </summary>
    FixturePanel OpenStory()
    {
        UIManager.OpenPanel(UIEnums.UIStoryPanel);
        var panel = WaitLoaded(UIEnums.UIStoryPanel);
        Step();
        return panel;
    }

    /// <summary>
    /// A binding's kind decides what the generated member holds: the Button component for
    /// R_Ok_Button, the object's transform for R_Content_Area. Looking up an unknown name returns
    /// null.
    /// </summary>
    [Fact]
    public void Binding_FirstOfADuplicateNameWins_AndTheBaseBindsByKind()
    {
        var panel = OpenStory();
        var button = panel.Transform.Find("Content/R_Ok_Button")!.GameObject;
        Assert.Same(button, panel.Bound("R_Ok_Button"));
        Assert.Same(button.GetComponent<Engine.UI.Button>(), panel.R_Ok_Button);
        Assert.Same(panel.Transform.Find("Content"), panel.R_Content_Area);
        Assert.Null(panel.Bound("R_Missing"));
    }

    [Fact]
    public void Events_SubscribeOnce_AndAreDroppedBeforeOnClose()
    {
        var panel = OpenStory();
        // Subscribing twice to the same event must still give a single delivery, which the one
        // journal entry below proves.
        panel.Subscribe(EventID.OnSpalshFulled);
        panel.Subscribe(EventID.OnSpalshFulled);
        panel.Subscribe(EventID.OnSplashEnd);
        FixturePanel.Journal.Clear();
        ZolEventManager.Inst.SendEvent(EventID.OnSpalshFulled, null);
        Step();
        Assert.Equal(["UIStoryPanel.OnEvent(10002)"], FixturePanel.Journal);

        // Queued before the close: the destroyed panel has unsubscribed by the time the bus delivers.
        UIManager.ClosePanel(UIEnums.UIStoryPanel);
        Step();
        // The panel had subscribed to both events, yet neither adds an entry after OnClose.
        ZolEventManager.Inst.SendEvent(EventID.OnSpalshFulled, null);
        ZolEventManager.Inst.SendEvent(EventID.OnSplashEnd, null);
        Step();
        Assert.Equal(["UIStoryPanel.OnEvent(10002)", "UIStoryPanel.OnClose"], FixturePanel.Journal);
    }

    /// <summary>
    /// The bus is destroyed before the panel that subscribed to it, as can happen when a scene is
    /// torn down. Unsubscribing must cope with its absence, still reach OnClose, and not bring a
    /// new bus to life.
    /// </summary>
    [Fact]
    public void Teardown_WithoutABus_StillRunsOnClose_AndCreatesNoBus()
    {
        var panel = OpenStory();
        panel.Subscribe(EventID.OnSplashEnd);
        EngineObject.Destroy(ZolEventManager.GetInstance()!.GameObject);
        Step();
        UIManager.ClosePanel(UIEnums.UIStoryPanel);
        Step();
        Assert.Contains("UIStoryPanel.OnClose", FixturePanel.Journal);
        Assert.False(EngineObject.IsAlive(ZolEventManager.GetInstance()));
    }

    /// <summary>
    /// Input is blocked in the CloseSelf call itself, before any fading, so a second click cannot
    /// land during the fade. After 9 frames the fade is about halfway; after 21 frames, 0.35 s, the
    /// panel is gone from the manager too.
    /// </summary>
    [Fact]
    public void CloseSelf_WithAGroup_FadesWithInputBlocked_ThenCloses()
    {
        var panel = OpenStory();
        var raycaster = panel.GetComponent<Engine.UI.GraphicRaycaster>()!;
        var group = panel.GetComponent<Engine.UI.CanvasGroup>()!;
        panel.CloseSelf();
        Assert.False(raycaster.Enabled);
        Step(9); // 0.15 s
        Assert.True(EngineObject.IsAlive(panel));
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Step(12); // past 0.3 s
        Assert.False(EngineObject.IsAlive(panel));
        Assert.Null(Manager.GetPanel(UIEnums.UIStoryPanel));
    }

    /// <summary>
    /// Closing three frames into the fade must also end its tween; one left running would go on
    /// working on a destroyed panel.
    /// </summary>
    [Fact]
    public void AClosingFade_EndsWithThePanelDestroyedUnderIt()
    {
        var panel = OpenStory();
        panel.CloseSelf();
        Step(3);
        UIManager.ClosePanel(UIEnums.UIStoryPanel); // gone before its fade is over
        Step();
        Assert.Equal(0, TweenRunner.Of(World).RunningCount);
    }

    /// <summary>
    /// Without a CanvasGroup there is nothing to fade, so the panel's 0.5 s duration is ignored and
    /// it is destroyed with no frame in between.
    /// </summary>
    [Fact]
    public void CloseSelf_WithoutAGroup_ClosesInTheSameCall()
    {
        UIManager.OpenPanel(UIEnums.UITipPanel);
        var panel = WaitLoaded(UIEnums.UITipPanel);
        Assert.Equal(0.5f, panel.transDuration); // the template's own value
        panel.CloseSelf();
        Assert.Null(Manager.GetPanel(UIEnums.UITipPanel));
        Assert.False(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void CloseSelf_OnAPanelTheManagerDoesNotHold_FadesButDestroysNothing()
    {
        var panel = OpenStory();
        // Logo is not open, so no panel matches and Story is closed.
        Manager.CloseAllExcept(UIEnums.UILogoPanel, 1); // destroys it... so take a fresh, unmanaged copy
        var loose = Engine.Assets.LoadNow<Template>("UI/UIStoryPanel").Instantiate().GetComponent<FixturePanel>()!;
        Step();
        loose.CloseSelf();
        // Thirty frames are 0.5 s, well past the 0.3 s fade. The loose copy survives because the
        // final close goes through the manager, which has no entry for it, and its raycaster stays
        // disabled.
        Step(30);
        Assert.True(EngineObject.IsAlive(loose));
        Assert.False(loose.GetComponent<Engine.UI.GraphicRaycaster>()!.Enabled);
        Assert.False(EngineObject.IsAlive(panel));
    }

    /// <summary>
    /// A negative y in OffsetMax pulls the top edge down, here to 64 units below its anchor; x
    /// stays 0, so the right edge does not move.
    /// </summary>
    [Fact]
    public void OpenUI_InsetsTheContentFromTheTop()
    {
        var panel = OpenStory();
        Assert.Equal(new System.Numerics.Vector2(0, -64), panel.contentRoot!.OffsetMax);
    }
}
