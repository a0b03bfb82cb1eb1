/*
 * Checks when the analytics session of ZolAnalyst begins, what it sends and when it ends. The
 * constructor installs a scripted SDK that writes each call into a shared journal, so the tests
 * read the journal to see both the calls and their order. Configure sets platform, language and
 * data config, and has to run before the first use of ZolAnalyst.Inst.
 */
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

public sealed class AnalyticsTests : ServiceTestWorld
{
    readonly Journal journal = new();

    public AnalyticsTests() => ServiceSdks.Analytics = new ScriptedAnalyticsSdk(journal);

    [Fact]
    public void SessionStartsAtTheFirstFrameWithChannelAndDeviceProfile()
    {
        Configure(RuntimePlatform.Android, "zh", """{ "AnalyticsAppId": "app-7" }""");

        var analyst = ZolAnalyst.Inst;
        analyst.TrackEvent("too early");
        // No frame has run yet, so the session is not open; the early event is dropped, not
        // queued, as the exact list below shows.
        Assert.Empty(journal.Entries);
        Step();
        analyst.TrackEvent("ADStarted_zh");

        Assert.Equal(
            ["analytics background", "analytics start app-7 Store", $"analytics profile {Platform.DeviceId}", "analytics event ADStarted_zh"],
            journal.Entries);
        Assert.Equal("ZolAnalyst", analyst.GameObject.Name);
        Assert.Same(analyst, ZolAnalyst.Inst);
        Assert.Single(World.Roots, r => r.Name == "ZolAnalyst");

        World.LoadScene("Next");
        Step();
        Assert.Same(analyst, ZolAnalyst.Inst);
        EngineObject.Destroy(analyst.GameObject);
        Step();
        Assert.Equal("analytics end", journal.Entries[^1]);
    }

    [Theory]
    [InlineData("""{ "AnalyticsAppId": "" }""")]
    [InlineData("{}")]
    [InlineData(null)]
    public void EmptyAppIdKeepsAnalyticsOffAndSilent(string? dataConfig)
    {
        Configure(RuntimePlatform.Android, "zh", dataConfig ?? "{}");
        // The null case removes the config file, so a missing file must behave like a missing id.
        if (dataConfig == null)
            File.Delete(Path.Combine(Folder, "assets", "Resources", "DataConfig.json"));

        var analyst = ZolAnalyst.Inst;
        analyst.Init();
        Step(3);
        analyst.TrackEvent("ADCompleted_zh");
        EngineObject.Destroy(analyst.GameObject);
        Step();

        Assert.Empty(journal.Entries);
        Assert.Empty(Lines);
    }
}
