/*
 * Runs the game's start-up in a sandbox and checks what it leaves: its log lines in order, the log
 * switch, the two managers, the frame rate and the tables. The constructor supplies tables,
 * screens and fonts but no application configuration; a test adds one, mostly through Channel, or
 * leaves it out to make start-up fail. The configuration is read while the scene is built and the
 * tables load in later frames, so tests check the first at once and wait for the second with
 * StepUntil.
 */
using Engine;
using Game.Content;
using Game.Framework;
using Game.UI;

namespace Game.Tests.Framework;

public class StarterTests : SandboxWorld
{
    /// <summary>
    /// Each line is logged before its step does its work, so the number of lines seen tells how far
    /// a failed start-up got.
    /// </summary>
    static readonly string[] StartLines = ["AppConfig Init", "DataConfig Init", "ZolAnalyst Init"];

    public StarterTests()
    {
        Platform.Runtime = RuntimePlatform.Android;
        // Drops any configuration an earlier test left in static state, so that start-up reads
        // this sandbox's files. Dispose does the same for the next test.
        AppConfig.Forget();
        DataConfig.Forget();
        // The game's own tables, so the start-up loads what ships.
        foreach (var table in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "ConfigBytes")))
            WriteAsset("ConfigBytes/" + Path.GetFileName(table), File.ReadAllBytes(table));
        WriteAsset("Resources/DataConfig.json", """{ "AnalyticsAppId": "" }""");
        // The first scene's screens and their font, as they ship.
        CopyAssets("UI");
        CopyAssets("Fonts");
    }

    public override void Dispose()
    {
        base.Dispose();
        AppConfig.Forget();
        DataConfig.Forget();
    }

    /// <summary>
    /// The resource's name goes with the Android platform set in the constructor; under another
    /// platform start-up would not find it.
    /// </summary>
    void Channel(string name) =>
        WriteAsset("Resources/AndroidAppConfig.json", $$"""{ "ChannelName": "{{name}}", "Lang": "zh" }""");

    /// <summary>
    /// Keeps order and repeats, so a step that ran twice or out of turn fails the comparison.
    /// </summary>
    List<string> StartLinesSeen => Infos.Where(StartLines.Contains).ToList();

    /// <summary>
    /// The tables fill one after another, so rows in the first do not mean that the last is ready.
    /// </summary>
    bool TablesLoaded =>
        StoryConfigTable.Inst.dataList.Count > 0 && ClueConfigTables.Inst.dataList.Count > 0 && TipConfigTables.Inst.dataList.Count > 0;

    [Theory]
    [InlineData("Development", true)]
    [InlineData("iOSDevelopment", true)]
    [InlineData("iOS", false)]
    [InlineData("Desktop", false)]
    [InlineData("development", false)]
    [InlineData("", false)]
    public void FirstScene_StartsUp_InOrder_AndTheLogStaysOnOnlyInDevelopmentChannels(string channel, bool development)
    {
        Channel(channel);
        var starter = FirstScene.Build().Starter;

        // These lines are seen in the shipped channels too, so the log may be switched off only
        // after the last of them.
        Assert.Equal(StartLines, StartLinesSeen);
        Assert.Empty(Errors);
        Assert.Equal(development, Log.Enabled);
        Assert.Equal(development, starter.fpsObj!.ActiveSelf);
        Assert.True(EngineObject.IsAlive(ZolEventManager.GetInstance()));
        Assert.True(EngineObject.IsAlive(ZolResManager.GetInstance()));
        Assert.Equal(60, Time.TargetFrameRate);

        Log.Info("after the switch");
        Assert.Equal(development, Infos.Contains("after the switch"));

        StepUntil(() => TablesLoaded);
        // The tables load in later frames, after everything else; their lines print only while the log is on.
        var tableLines = Infos.Where(l => l.StartsWith("Table ")).ToList();
        Assert.Equal(development ? ["Table StoryConfig Loaded!", "Table ClueConfig Loaded!", "Table TipConfig Loaded!"] : [], tableLines);
    }

    [Fact]
    public void NoApplicationConfiguration_EndsStartUpRightAfterItsFirstLine()
    {
        // Any value but 60 would do: it shows that start-up itself sets the rate.
        Time.TargetFrameRate = 30;
        var starter = FirstScene.Build().Starter; // no resource for this platform

        Assert.Equal(60, Time.TargetFrameRate); // set by the driver before the configuration is read
        Assert.Equal(["AppConfig Init"], StartLinesSeen);
        Assert.Single(Errors);
        Assert.True(Log.Enabled);
        Assert.True(starter.fpsObj!.ActiveSelf); // the callback never ran: the readout keeps the scene's state
        Assert.False(EngineObject.IsAlive(ZolEventManager.GetInstance()));
        Assert.False(EngineObject.IsAlive(ZolResManager.GetInstance()));
    }

    /// <summary>
    /// With no data text the constructor's valid file stays in place. Bad application text stops
    /// start-up after one line, and the JSON text null, though it parses, counts as bad. In the
    /// last case the application text is good and the array in the data file stops it after two.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null, 1)]
    [InlineData("null", null, 1)]
    [InlineData("""{ "ChannelName": "iOS" }""", "[1, 2]", 2)]
    public void BrokenConfigurationText_EndsStartUpWithAnError_AfterItsLine(string appText, string? dataText, int linesSeen)
    {
        WriteAsset("Resources/AndroidAppConfig.json", appText);
        if (dataText is not null) WriteAsset("Resources/DataConfig.json", dataText);
        FirstScene.Build();

        Assert.Equal(StartLines[..linesSeen], StartLinesSeen);
        Assert.Single(Errors);
        Assert.True(Log.Enabled);
        Assert.False(EngineObject.IsAlive(ZolEventManager.GetInstance()));
    }

    /// <summary>Puts folders of assets in place at the first frame drawn: a load asked for before it finds nothing.</summary>
    sealed class AssetsArriveWithTheFirstFrame(string assets, string held, string[] folders) : IWorldRenderer
    {
        public int Drawn;

        public void Render(World world)
        {
            // The counter rises with each frame but the folders move only at the first; a second
            // move would throw, as the source is gone.
            if (Drawn++ == 0)
                foreach (var folder in folders) Directory.Move(Path.Combine(held, folder), Path.Combine(assets, folder));
        }
    }

    [Fact]
    public void TheFirstFrameIsDrawnBeforeTheTablesAndTheLaterScreensAreAskedFor()
    {
        Channel("Development");
        var held = Path.Combine(Root, "held");
        string[] waiting = ["ConfigBytes", "UI"];
        Directory.CreateDirectory(held);
        // A table or screen asked for too early now logs an error, which the check for no errors
        // below would catch.
        foreach (var folder in waiting) Directory.Move(Path.Combine(AssetsFolder, folder), Path.Combine(held, folder));
        var renderer = new AssetsArriveWithTheFirstFrame(AssetsFolder, held, waiting);
        World.Renderer = renderer;

        var scene = FirstScene.Build().Scene;
        StepUntil(() => TablesLoaded && scene.UI.GetPanel(UIEnums.UILogoPanel) != null && scene.ConsentRoot.ChildCount > 0);

        Assert.Empty(Errors);
        Assert.Equal(StartLines, StartLinesSeen); // the configuration is read before the first frame, as the start needs it
    }

    [Fact]
    public void WithoutAReadout_TheTablesStillLoad()
    {
        Channel("Development");
        // Built without the first scene, so nothing assigns fpsObj and start-up has to cope with
        // null.
        var starter = new GameObject("Starter").AddComponent<Starter>();
        Assert.Null(starter.fpsObj);
        StepUntil(() => TablesLoaded);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFailedTableLoad_GoesToTheLog()
    {
        Channel("Development");
        File.Delete(Path.Combine(AssetsFolder, "ConfigBytes", "ClueConfig.bytes"));
        FirstScene.Build();
        // Waits for a second error besides the one naming the table, since the exception checked
        // next may be logged separately.
        StepUntil(() => Errors.Any(e => e.Contains("ClueConfig")) && Errors.Count >= 2);
        Assert.Contains(Errors, e => e.Contains("InvalidOperationException"));
        Assert.Empty(TipConfigTables.Inst.dataList); // the tables load one after another: the tip table never starts
    }
}
