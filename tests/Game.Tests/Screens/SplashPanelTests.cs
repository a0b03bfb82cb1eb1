/*
 * Drives the splash and logo panels through UIManager and checks in which order their callbacks
 * run and when the panels go away. In SplashPanelTests the requests write their name and phase
 * into one shared list, so overlapping requests can be compared as a single sequence. Those tests
 * move the animation on themselves, by calling the handler or through Cover and Uncover, and step
 * the world to let the callbacks run and the fade end. SplashTemplateTests lets the animation play
 * by itself and measures it in frames.
 */
using Engine;
using Game.Framework;
using Game.Screens;
using Game.UI;
using Game.Tests.Flow;

namespace Game.Tests.Screens;

public class SplashPanelTests : FlowWorld
{
    readonly List<string> calls = new();

    /// <summary>
    /// Record("a") adds "a.full" from its first callback and "a.end" from its second, so the list
    /// shows whose callback ran as well as when.
    /// </summary>
    UISplashPanelData Record(string name) => new(() => calls.Add(name + ".full"), () => calls.Add(name + ".end"));

    [Fact]
    public void CallbacksRunInTheBusPassAfterTheAnimationEvent_ThenTheSplashCloses()
    {
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, Record("a"));
        var splash = WaitSplash();
        var handler = splash.AddComponent<SplashFullHandler>();

        handler.OnSplashFull();
        // The handler's call must not run the callback itself; the list stays empty until the next
        // step.
        Assert.Empty(calls);
        Step();
        Assert.Equal(["a.full"], calls);
        handler.OnSplashEnd();
        Assert.Equal(["a.full"], calls);
        Step();
        Assert.Equal(["a.full", "a.end"], calls);
        // The filter keeps log lines about the splash and drops those starting with "====", so the
        // three must appear in this order with nothing between them.
        Assert.Equal(["SplashFullHandler SplashFull", "SplashFullHandler SplashEnd", "OnSplashEnd"],
            Infos.Where(l => l.Contains("Splash") && !l.StartsWith("====")));

        Assert.True(splash.IsClosing);
        StepFor(30); // the 0.3 s fade
        Assert.False(EngineObject.IsAlive(splash));
        Assert.Null(Splash);
    }

    [Fact]
    public void ARequestDuringTheClosingFade_GetsALiveSplashThatRunsItsOwnCallbacks()
    {
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, Record("a"));
        var first = WaitSplash();
        Cover();
        Uncover();
        Assert.True(first.IsClosing);

        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, Record("b"));
        // The closing splash may still be registered, so waiting for a non-null panel alone could
        // end on the first one.
        StepUntil(() => Splash != null && Splash != first);
        Step();
        Cover();
        Uncover();
        Assert.Equal(["a.full", "a.end", "b.full", "b.end"], calls);
        StepFor(30);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(Splash);
    }

    [Theory]
    [InlineData("loading", new[] { "a.full", "b.full", "a.end", "b.end" })] // before its template has loaded: both ride the first cover
    [InlineData("running", new[] { "a.full", "b.full", "a.end", "b.end" })] // before the cover: joins it
    [InlineData("covered", new[] { "a.full", "a.end", "b.full", "b.end" })] // after it: the splash covers once more
    public void ASecondRequestWhileTheSplashRuns_KeepsItsCallbacks(string when, string[] expected)
    {
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, Record("a"));
        if (when == "loading") UIManager.OpenPanel(UIEnums.UISplashPanel, 1, Record("b"));
        var splash = WaitSplash();
        if (when == "covered") Cover();
        if (when != "loading") UIManager.OpenPanel(UIEnums.UISplashPanel, 1, Record("b"));
        if (when != "covered") Cover();
        // In the "covered" case Cover has run once, before b was requested. This call and the two
        // steps after it must still bring b both of its callbacks.
        Uncover();
        Step(2);
        Assert.Equal(expected, calls);
        Assert.Same(splash, Splash); // one panel throughout
        StepFor(30);
        Assert.Null(Splash);
    }

    [Fact]
    public void TheSameRecordAgain_ChangesNothing_AndOtherDataRunsNothing()
    {
        var a = Record("a");
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, a);
        WaitSplash();
        // This has to be the same instance: another Record("a") would hold new delegates and could
        // count as a second request.
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, a);
        Cover();
        // Data of the wrong type arrives while a is between its two callbacks; a.end must still
        // run.
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, "not a splash record");
        Uncover();
        Assert.Equal(["a.full", "a.end"], calls);
        StepFor(30);
        Assert.Null(Splash);
    }

    [Fact]
    public void Logo_CallsBackWhenCovered_AndOnlyClosesAtItsEnd()
    {
        UIManager.OpenPanel(UIEnums.UILogoPanel, 1, new UILogoPanelData(() => calls.Add("logo.full")));
        StepUntil(() => UI.GetPanel(UIEnums.UILogoPanel) != null);
        var logo = UI.GetPanel(UIEnums.UILogoPanel)!;
        Assert.Same(Scene.UI.GetTopPanel(UILayer.Popup), logo);
        Step();
        Cover();
        Assert.Equal(["logo.full"], calls);
        Uncover();
        Assert.Equal(["logo.full"], calls);
        Assert.DoesNotContain("OnSplashEnd", Infos);
        StepFor(30);
        Assert.False(EngineObject.IsAlive(logo));
    }

    [Fact]
    public void AScreenOpenedBehindTheSplash_StaysUnderItWhileItRuns()
    {
        // The cover callback opens the end screen while the splash is still up, and the null shows
        // that an end callback is optional.
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, new UISplashPanelData(() => UIManager.OpenPanel(UIEnums.UIEndPanel), null));
        var splash = WaitSplash();
        Cover();
        StepUntil(() => UI.GetPanel(UIEnums.UIEndPanel) != null);
        Step();
        Assert.Equal(UIEnums.UISplashPanel, UI.GetTopint(UILayer.Panel));
        Assert.True(splash.GetComponent<Engine.UI.Canvas>()!.SortingOrder > UI.GetPanel(UIEnums.UIEndPanel)!.GetComponent<Engine.UI.Canvas>()!.SortingOrder);
        Assert.Empty(calls);
    }
}

public class SplashTemplateTests : ScreenWorld
{
    [Fact]
    public void TheIris_CoversInAboutASecond_AndUncoversInAboutAnother()
    {
        // -1 stands for "not called yet"; frame counts are not negative, so the wait below can
        // test for ended >= 0.
        int covered = -1, ended = -1;
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, new UISplashPanelData(() => covered = Time.FrameCount, () => ended = Time.FrameCount));
        StepUntil(() => Splash != null);
        int opened = Time.FrameCount; // its animation plays from the next frame
        StepUntil(() => ended >= 0);
        // Frames become seconds at 60 a second: a cover 60 frames after opening gives 1.0. The
        // ranges below therefore allow 48 to 78 frames to cover and 72 to 114 to uncover.
        float coverSeconds = (covered - opened) / 60f, openSeconds = (ended - covered) / 60f;
        Assert.InRange(coverSeconds, 0.8f, 1.3f);
        Assert.InRange(openSeconds, 1.2f, 1.9f);
        StepFor(30);
        Assert.Null(Splash);
        Assert.Empty(Errors);
    }
}
