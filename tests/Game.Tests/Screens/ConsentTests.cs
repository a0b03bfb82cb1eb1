/*
 * Drives the consent dialogue with clicks and checks which page is showing, what is stored in
 * Prefs and which address a link opens. The constructor replaces the static page opener with one
 * that records each address in opened and answers with browserOpens, so no real browser starts.
 * Dispose puts back the opener and clears the host setting, both of which outlive a single test.
 * Most tests set the host first, then call Create, click, and compare the recorded address or the
 * notice.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Dormant;
using Game.Screens;

namespace Game.Tests.Screens;

public class ConsentTests : ScreenWorld
{
    /// <summary>
    /// The two button positions, shared by both pages: Left disagrees on either page, while Right
    /// agrees on the terms but goes back from the warning.
    /// </summary>
    static readonly Vector2 Left = new(750, 350), Right = new(1170, 350);
    readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// replacement.
    /// </summary>
    readonly Func<string, bool> savedOpen = UIPrivacyWidget.OpenPage;

    /// <summary>
    /// Read by the replaced opener at the moment of the call, so a test may change it after
    /// construction.
    /// </summary>
    bool browserOpens = true;

    public ConsentTests() => UIPrivacyWidget.OpenPage = page => { opened.Add(page); return browserOpens; };

    public override void Dispose()
    {
        // The opener is static and the environment variable belongs to the whole process, so
        // leaving either changed would affect later tests. Setting the variable to null removes
        // it.
        UIPrivacyWidget.OpenPage = savedOpen;
        Environment.SetEnvironmentVariable(UIPrivacyWidget.PagesHostSetting, null);
        base.Dispose();
    }

    /// <summary>
    /// Each call stands for one start of the game: a new widget decides from the stored key whether
    /// to ask. An earlier widget is not removed.
    /// </summary>
    UIPrivacyWidget Create()
    {
        var widget = Engine.Assets.LoadNow<Template>(Game.Flow.GameScene.ConsentAddress).Instantiate(Scene.ConsentRoot).GetComponent<UIPrivacyWidget>()!;
        Step();
        return widget;
    }

    [Fact]
    public void AFreshStartAsks_DisagreeShowsTheWarning_BackThenAgreeStoresTheConsentOnce()
    {
        var widget = Create();
        Assert.True(widget.R_Root.ActiveSelf);
        Assert.True(widget.R_UserTerms.ActiveSelf);

        Click(Left); // disagree
        Assert.Equal((false, true), (widget.R_UserTerms.ActiveSelf, widget.R_PrivacyWarning.ActiveSelf));
        Click(Left); // still disagree: the player stays on the warning
        Assert.Equal((false, true), (widget.R_UserTerms.ActiveSelf, widget.R_PrivacyWarning.ActiveSelf));
        Click(Right); // back
        Assert.Equal((true, false), (widget.R_UserTerms.ActiveSelf, widget.R_PrivacyWarning.ActiveSelf));
        // Neither disagreeing nor going back may store the key; only the agreement below does.
        Assert.False(Prefs.HasKey(UIPrivacyWidget.PRIVACY_KEY));
        Click(Right); // agree
        Assert.False(widget.R_Root.ActiveSelf);
        Assert.True(Prefs.HasKey(UIPrivacyWidget.PRIVACY_KEY));

        Assert.False(Create().R_Root.ActiveSelf); // the next start does not ask
        Prefs.DeleteAll();                        // the end of the game
        Assert.True(Create().R_Root.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Without a host, or with one that is not https, the local page is opened. A host with or
    /// without a trailing slash gives an address with a single slash at the join.
    /// </summary>
    [Theory]
    [InlineData(null, "《用户协议》", "Pages/service.html")]
    [InlineData(null, "《隐私政策》", "Pages/privacy.html")]
    [InlineData("https://pages.example/", "《用户协议》", "https://pages.example/apps/fernways/service.html")]
    [InlineData("https://pages.example", "《隐私政策》", "https://pages.example/apps/fernways/privacy.html")]
    [InlineData("http://pages.example", "《隐私政策》", "Pages/privacy.html")] // only an https host is used
    public void ATitleOpensItsPage_AndLeavesTheDialogueAsItWas(string? host, string title, string page)
    {
        Environment.SetEnvironmentVariable(UIPrivacyWidget.PagesHostSetting, host);
        var widget = Create();
        Click(ScreenWorld.PointOn(widget.R_Privacy_LinkText, title));

        var address = Assert.Single(opened);
        // A web address is compared whole. For a local page the address must lie under the
        // platform's data path, and the file itself is looked for in the assets folder beside the
        // test program.
        if (page.StartsWith("https://")) Assert.Equal(page, address);
        else
        {
            Assert.Equal(Path.Combine(Platform.DataPath, page), address);
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", page)), "the page ships with the game");
        }
        Assert.Contains(title == "《用户协议》" ? "点击了用户协议" : "点击了隐私政策", Infos);
        // Reading a page is not an answer: the dialogue stays open and nothing is stored.
        Assert.True(widget.R_Root.ActiveSelf);
        Assert.False(Prefs.HasKey(UIPrivacyWidget.PRIVACY_KEY));
    }

    [Theory]
    [InlineData("EULA", "Clicked eula str", "Pages/service.html")]
    [InlineData("Privacy Policy", "Clicked Privacy Str", "Pages/privacy.html")]
    [InlineData("隐私政策", "Clicked Privacy Str", "Pages/privacy.html")]
    public void TheSmallerLinkText_OpensItsPages(string word, string line, string page)
    {
        LinkText text = null!;
        // The text is assigned to RegexExample inside the build step, so the reference is in place
        // before the object awakens.
        World.BuildThenAwaken(() =>
        {
            var go = new GameObject("Links", rect: true);
            go.Transform.SetParent(Scene.ConsentRoot, false);
            go.RectTransform!.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1400, 80));
            text = go.AddComponent<LinkText>();
            text.Value = "Read the EULA and the Privacy Policy · 阅读隐私政策";
            text.FontSize = 40;
            go.AddComponent<RegexExample>().text = text;
            return go;
        });
        Step();
        Click(ScreenWorld.PointOn(text, word));
        Assert.Equal(Path.Combine(Platform.DataPath, page), Assert.Single(opened));
        Assert.Contains(line, Infos);
    }

    /// <summary>
    /// Without a browser to open the page, a notice names where the page is, whole; its button brings the
    /// dialogue back as it was, still asking.
    /// </summary>
    [Theory]
    [InlineData(null, "《用户协议》", "页面的文件")]
    [InlineData("https://pages.example", "《隐私政策》", "页面的网址")]
    public void WhenNoBrowserOpens_ANoticeSaysWhereThePageIs(string? host, string title, string kind)
    {
        Environment.SetEnvironmentVariable(UIPrivacyWidget.PagesHostSetting, host);
        browserOpens = false;
        var widget = Create();
        Assert.Null(MessageScreen.Current);
        Click(ScreenWorld.PointOn(widget.R_Privacy_LinkText, title));

        var notice = MessageScreen.Current;
        Assert.NotNull(notice);
        Assert.Contains(kind, notice!.Body);
        // The opener records the address even when it reports failure, so the notice can be
        // checked against the exact address that was tried.
        Assert.Contains(Assert.Single(opened), notice.Body);
        Click(MessageScreen.ButtonCentre);
        Assert.Null(MessageScreen.Current);
        Assert.True(widget.R_Root.ActiveSelf && widget.R_UserTerms.ActiveSelf);
        Assert.False(Prefs.HasKey(UIPrivacyWidget.PRIVACY_KEY));
    }
}
