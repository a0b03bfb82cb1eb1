/*
 * Drives the rewarded ad service through a scripted ads SDK and reads back what it did from a
 * shared journal. Start writes the configuration, starts analytics and then creates the service;
 * Loaded goes on until an ad is ready to show. A test then plays the SDK's part by calling the
 * stored listeners on a pool thread, and steps frames so that the service handles those calls on
 * the main thread. Ads calls, analytics events and the tests' own callbacks go into one journal,
 * so their relative order can be asserted.
 */
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

public sealed class RewardedAdTests : ServiceTestWorld
{
    /// <summary>
    /// Each value names its platform and language, so the id that reaches the journal shows which
    /// key was chosen.
    /// </summary>
    const string AllIds = """{ "AnalyticsAppId": "app-1", "AdsGameIdAndroid": "a-zh", "AdsGameIdiOS": "i-zh", "AdsGameIdAndroidEn": "a-en", "AdsGameIdiOSEn": "i-en" }""";

    readonly Journal journal = new();
    readonly ScriptedAdsService ads;

    /// <summary>
    /// The base constructor resets ServiceSdks, so the scripted SDKs are installed after it, and
    /// before Start creates the service that uses them.
    /// </summary>
    public RewardedAdTests()
    {
        ads = new ScriptedAdsService(journal);
        ServiceSdks.Ads = ads;
        ServiceSdks.Analytics = new ScriptedAnalyticsSdk(journal);
    }

    /// <summary>
    /// Configuration has to be written before analytics and the service are first touched. The
    /// closing Step gives the service one frame, after which the first ads init is expected in the
    /// journal.
    /// </summary>
    EngineADS Start(RuntimePlatform runtime = RuntimePlatform.Android, string lang = "zh", string ids = AllIds)
    {
        Configure(runtime, lang, ids);
        ZolAnalyst.Inst.Init();
        var service = (EngineADS)ZolAD.Inst;
        Step();
        return service;
    }

    /// <summary>Initialises and loads, then forgets what that took, so a test reads only its own part.</summary>
    EngineADS Loaded()
    {
        var service = Start();
        // The order matters: LoadListener stays null until the service calls Load, which it does
        // in the frame after initialisation completes. Raising the loaded call any earlier would
        // fail on the null listener.
        FromSdkThread(() => ads.InitListener!.OnInitializationComplete());
        Step();
        FromSdkThread(() => ads.LoadListener!.OnEngineAdsAdLoaded(EngineADS.AndroidRewardedUnit));
        Step();
        ads.Ready = true;
        journal.Clear();
        ClearLog();
        return service;
    }

    /// <summary>
    /// Only "zh" selects the Chinese ids; "fr" and an empty language fall to the En ones. The
    /// Editor row is the exception: it expects the Android zh id despite "en", with test mode on.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "zh", "ads init a-zh test:False perPlacement:True", "Rewarded_Android")]
    [InlineData(RuntimePlatform.Android, "en", "ads init a-en test:False perPlacement:True", "Rewarded_Android")]
    [InlineData(RuntimePlatform.Android, "", "ads init a-en test:False perPlacement:True", "Rewarded_Android")]
    [InlineData(RuntimePlatform.iOS, "zh", "ads init i-zh test:False perPlacement:True", "Rewarded_iOS")]
    [InlineData(RuntimePlatform.iOS, "fr", "ads init i-en test:False perPlacement:True", "Rewarded_iOS")]
    [InlineData(RuntimePlatform.Editor, "en", "ads init a-zh test:True perPlacement:True", "Rewarded_Android")]
    public void GameIdAndUnitFollowLanguageAndPlatform(RuntimePlatform runtime, string lang, string init, string unit)
    {
        var service = Start(runtime, lang);

        Assert.Equal([init], journal.Entries.Where(e => e.StartsWith("ads", StringComparison.Ordinal)));
        Assert.Equal(unit, service.rewardedAdUnit);
        Assert.Equal("ZolAD", service.GameObject.Name);
        Assert.Same(service, ZolAD.Inst);
    }

    /// <summary>
    /// The runtime is Android in all three rows, yet a missing iOS id for the language is enough to
    /// keep the SDK from being initialised. The first row shows it: both Android ids and the
    /// English iOS id are there, but not AdsGameIdiOS, which "zh" needs.
    /// </summary>
    [Theory]
    [InlineData("zh", """{ "AdsGameIdAndroid": "a-zh", "AdsGameIdiOSEn": "i-en", "AdsGameIdAndroidEn": "a-en" }""")]
    [InlineData("en", """{ "AdsGameIdAndroidEn": "a-en", "AdsGameIdiOS": "i-zh" }""")]
    [InlineData("zh", "{}")]
    public void WithoutAnIosIdForTheLanguageTheServiceNeverStarts(string lang, string ids)
    {
        var service = Start(RuntimePlatform.Android, lang, ids);
        var answers = new List<bool>();

        service.ShowRewardedAd(answers.Add);
        // 120 frames are well past the one-second retry interval, so a delayed init would show up
        // in the journal. The show request must still be answered, once, with false.
        Step(120);

        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("ads", StringComparison.Ordinal));
        Assert.Equal([false], answers);
        Assert.Equal(["RewardedAdUnit Not Load"], Errors);
    }

    [Fact]
    public void SdkCallsFromOtherThreadsAreHandledOnTheMainThreadInFrameOrder()
    {
        var service = Start();
        int main = Environment.CurrentManagedThreadId;

        FromSdkThread(() => ads.InitListener!.OnInitializationComplete());
        // FromSdkThread has already waited for the call to finish, so this shows that the listener
        // only queues its work; the state changes in the next Step.
        Assert.False(service.IsInitialized);
        Step();

        Assert.True(service.IsInitialized);
        Assert.Equal("ads load Rewarded_Android", journal.Entries[^1]);
        Assert.Equal(main, journal.Threads[^1]);
        Assert.Contains("加载广告: Rewarded_Android", Infos);
    }

    [Fact]
    public void CompletedAdRewardsThenTracksAndLoadsTheNext()
    {
        var service = Loaded();

        service.ShowRewardedAd(watched => journal.Add($"callback {watched}"));
        // Start and click arrive in the same frame, and together they add one journal entry, the
        // ADStarted event.
        FromSdkThread(() =>
        {
            ads.ShowListener!.OnEngineAdsShowStart(EngineADS.AndroidRewardedUnit);
            ads.ShowListener.OnEngineAdsShowClick(EngineADS.AndroidRewardedUnit);
        });
        Step();
        ads.Ready = false;
        FromSdkThread(() => ads.ShowListener!.OnEngineAdsShowComplete(EngineADS.AndroidRewardedUnit, AdsShowCompletionState.Completed));
        Step();

        // The player's callback comes before the completion event, and the next load comes last.
        Assert.Equal(
            [
                "ads show Rewarded_Android",
                "analytics event ADStarted_zh",
                "callback True",
                "analytics event ADCompleted_zh",
                "ads load Rewarded_Android",
            ],
            journal.Entries);
        Assert.Contains("广告 Rewarded_Android 已经等待播放!", Infos);
        Assert.Contains("广告开始播放!", Infos);
    }

    [Theory]
    [InlineData(AdsShowCompletionState.Skipped)]
    [InlineData(AdsShowCompletionState.Unknown)]
    public void SkippedOrUnknownEndGivesFalseWithoutAnEvent(AdsShowCompletionState state)
    {
        var service = Loaded();

        service.ShowRewardedAd(watched => journal.Add($"callback {watched}"));
        ads.Ready = false;
        // Neither state counts as watched: the callback gets false and no ADCompleted event is
        // sent, but the next ad is still loaded.
        FromSdkThread(() => ads.ShowListener!.OnEngineAdsShowComplete(EngineADS.AndroidRewardedUnit, state));
        Step();

        Assert.Equal(["ads show Rewarded_Android", "callback False", "ads load Rewarded_Android"], journal.Entries);
    }

    [Fact]
    public void ShowFailureGivesFalseAndLoadsNothing()
    {
        var service = Loaded();

        service.ShowRewardedAd(watched => journal.Add($"callback {watched}"));
        FromSdkThread(() => ads.ShowListener!.OnEngineAdsShowFailure(EngineADS.AndroidRewardedUnit, AdsShowError.VideoPlayerError, "broken"));
        // Stepping 120 frames proves that no load follows later either, unlike after a skipped ad.
        // The failure is logged as information, so the error list stays empty.
        Step(120);

        Assert.Equal(["ads show Rewarded_Android", "callback False"], journal.Entries);
        Assert.Contains("Error showing Ad Unit Rewarded_Android: VideoPlayerError - broken", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SecondShowReplacesTheFirstCallback()
    {
        var service = Loaded();

        service.ShowRewardedAd(watched => journal.Add($"first {watched}"));
        // With no ad ready, the second request is answered false at once and logs an error, yet it
        // has already displaced the first callback. When the first ad completes afterwards, nobody
        // is told.
        ads.Ready = false;
        service.ShowRewardedAd(watched => journal.Add($"second {watched}"));
        FromSdkThread(() => ads.ShowListener!.OnEngineAdsShowComplete(EngineADS.AndroidRewardedUnit, AdsShowCompletionState.Completed));
        Step();

        // Entries after these two, caused by the completion, are left unchecked except that none
        // may come from the first callback.
        Assert.Equal(["ads show Rewarded_Android", "second False"], journal.Entries.Take(2));
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("first", StringComparison.Ordinal));
        Assert.Equal(["RewardedAdUnit Not Load"], Errors);
    }

    [Fact]
    public void CallbackThatAsksForTheNextAdKeepsItsOwnSlot()
    {
        var service = Loaded();
        var answers = new List<string>();

        // The service has to empty its callback slot before invoking the callback. If it cleared
        // the slot afterwards, the request made inside would be wiped and "second True" would
        // never arrive. Ready stays true so that the nested show is accepted.
        service.ShowRewardedAd(first =>
        {
            answers.Add($"first {first}");
            service.ShowRewardedAd(second => answers.Add($"second {second}"));
        });
        FromSdkThread(() => ads.ShowListener!.OnEngineAdsShowComplete(EngineADS.AndroidRewardedUnit, AdsShowCompletionState.Completed));
        Step();
        Assert.Equal(["first True"], answers);

        FromSdkThread(() => ads.ShowListener!.OnEngineAdsShowComplete(EngineADS.AndroidRewardedUnit, AdsShowCompletionState.Completed));
        Step();
        Assert.Equal(["first True", "second True"], answers);
    }

    /// <summary>
    /// Start makes the first attempt, so before failure n there are n inits. The next must be
    /// absent after 59 frames and present after 61, which pins the delay to about one second at 60
    /// frames a second. Three rounds show that it repeats.
    /// </summary>
    [Fact]
    public void FailedInitialisationIsRetriedEverySecondOfGameTime()
    {
        Start();
        for (int failure = 1; failure <= 3; failure++)
        {
            FromSdkThread(() => ads.InitListener!.OnInitializationFailed(AdsInitializationError.InternalError, "offline"));
            World.StepFrames(59);
            Assert.Equal(failure, journal.Entries.Count(e => e.StartsWith("ads init", StringComparison.Ordinal)));
            World.StepFrames(2);
            Assert.Equal(failure + 1, journal.Entries.Count(e => e.StartsWith("ads init", StringComparison.Ordinal)));
        }
        Assert.Equal(3, Infos.Count(l => l == "Ads initialization failed: InternalError - offline"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void FailedLoadIsLoggedAndRetriedASecondLater()
    {
        Start();
        FromSdkThread(() => ads.InitListener!.OnInitializationComplete());
        Step();

        // The retry must come after more than 30 frames and by frame 62. Unlike a failed
        // initialisation, a failed load is logged as an error.
        for (int failure = 1; failure <= 2; failure++)
        {
            FromSdkThread(() => ads.LoadListener!.OnEngineAdsFailedToLoad(EngineADS.AndroidRewardedUnit, AdsLoadError.NoFill, "none"));
            World.StepFrames(30);
            Assert.Equal(failure, journal.Entries.Count(e => e == "ads load Rewarded_Android"));
            World.StepFrames(32);
            Assert.Equal(failure + 1, journal.Entries.Count(e => e == "ads load Rewarded_Android"));
        }
        Assert.Equal(2, Errors.Count(l => l == "Error loading Ad Unit Rewarded_Android: NoFill - none"));
    }

    [Fact]
    public void SwitchAdLogsAndStoresTheValue()
    {
        var service = Start();

        service.SwitchAD(false);

        Assert.False(service.adSwitch);
        // Only the last two messages are compared, since starting the service may log others
        // before them.
        Assert.Equal(["设置广告开关: False", "关闭横幅广告"], Infos.TakeLast(2));
    }
}
