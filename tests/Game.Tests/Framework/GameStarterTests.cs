using Engine;
using Game.Content;
using Game.Framework;
using Game.UI;
using Game.Tests.Screens;

namespace Game.Tests.Framework;

/// <summary>The first scene as it ships, from a fresh install.</summary>
public class GameStarterTests : ScreenWorld
{
    public GameStarterTests()
    {
        Platform.Runtime = RuntimePlatform.Android;
        AppConfig.Forget();
        DataConfig.Forget();
        CopyAssets("ConfigBytes");
        CopyAssets("Resources");
    }

    public override void Dispose()
    {
        base.Dispose();
        AppConfig.Forget();
        DataConfig.Forget();
    }

    static bool TablesLoaded =>
        StoryConfigTable.Inst.dataList.Count > 0 && ClueConfigTables.Inst.dataList.Count > 0 && TipConfigTables.Inst.dataList.Count > 0;

    [Fact]
    public void TheLogoWaitsForTheTables_AndTheStartScreenOpensBehindItWhileItCovers()
    {
        bool? tablesAtLogo = null, logoCoveringAtStart = null;
        bool? switchesAtStart = null;
        var watch = new GameObject("Watch").AddComponent<Watcher>();
        watch.Each = () =>
        {
            var ui = UIManager.Inst;
            if (tablesAtLogo is null && ui.GetTopint(UILayer.Popup) == UIEnums.UILogoPanel) tablesAtLogo = TablesLoaded;
            if (logoCoveringAtStart is null && ui.GetTopint(UILayer.Panel) == UIEnums.UIStartPanel)
            {
                logoCoveringAtStart = ui.GetPanel(UIEnums.UILogoPanel) is { IsClosing: false };
                switchesAtStart = GameSetting.bgm && GameSetting.audio;
            }
        };
        var first = FirstScene.Build();
        Log.Enabled = true; // the shipped channel switches the log off; these tests read it
        StepUntil(() => UIManager.Inst.GetPanel(UIEnums.UIStartPanel) != null && UIManager.Inst.GetPanel(UIEnums.UILogoPanel) == null, 20);

        Assert.Equal(true, tablesAtLogo);
        Assert.Equal(true, logoCoveringAtStart);
        Assert.Equal(true, switchesAtStart);
        Assert.Empty(Errors); // both start-up scripts asked for the tables: no row came twice
        Assert.NotNull(first.Scene.ConsentRoot.GetComponentInChildren<Game.Screens.UIPrivacyWidget>());
    }

    [Theory]
    [InlineData("ConfigBytes/TipConfig.bytes", null, "内容表")]                       // a table gone
    [InlineData("ConfigBytes/StoryConfig.bytes", "not a table", "内容表")]            // a table damaged
    [InlineData("UI/Start/Harbour.svg", "<svg damaged", "开始画面")]                 // the start screen's picture
    [InlineData("UI/UILogoPanel.yaml", "name: [", "片头画面")]                       // the logo's template
    public void StartUpContentThatCannotBeRead_LeavesNoScreen_ButSaysWhatFailed(string file, string? damaged, string what)
    {
        var path = Path.Combine(AssetsFolder, file);
        if (damaged is null) File.Delete(path);
        else File.WriteAllText(path, damaged);

        FirstScene.Build();
        StepUntil(() => Game.Screens.MessageScreen.Current != null);
        // A start screen that cannot be read is found out while the logo plays: the logo goes its way.
        StepUntil(() => UIManager.Inst.GetPanel(UIEnums.UILogoPanel) == null);
        StepFor(60);

        Assert.Equal(-1, UIManager.Inst.GetTopint(UILayer.Popup));
        Assert.Equal(-1, UIManager.Inst.GetTopint(UILayer.Panel));
        var notice = Game.Screens.MessageScreen.Current!;
        Assert.Contains(what, notice.Body);
        // Nothing to go on to: closing the window is the way out.
        Assert.Null(notice.GoOn);
        Assert.Contains("关闭窗口", notice.Body);
    }

    sealed class Watcher : Component
    {
        public Action? Each;
        protected override void Update() => Each?.Invoke();
    }
}
