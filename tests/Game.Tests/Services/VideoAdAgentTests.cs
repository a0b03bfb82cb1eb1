/*
 * Tests the rewarded-video agent against a scripted ad SDK and reads back, from one shared
 * journal, what the agent asked for and in which order. The constructor installs that SDK and a
 * reward listener before a test body touches ZolADAgent.Inst. A test then loads, answers the load
 * through Deliver or OnError, fires the ad's callbacks by way of FromSdkThread, and steps frames
 * before it asserts.
 */
using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

public sealed class VideoAdAgentTests : ServiceTestWorld
{
    sealed class ScriptedVideoSdk(Journal journal) : IVideoAdSdk, IRewardVideoAdLoader
    {
        /// <summary>
        /// Index n belongs to the load call made nth from zero. Keeping the listener lets a test
        /// answer a call later, or leave it unanswered.
        /// </summary>
        public readonly List<(VideoAdSlot slot, IRewardVideoAdListener listener)> Requests = [];

        public IRewardVideoAdLoader CreateAdLoader()
        {
            journal.Add("create loader");
            return this;
        }

        public void RequestPermissionIfNecessary() => journal.Add("permissions");

        public void LoadRewardVideoAd(VideoAdSlot slot, IRewardVideoAdListener listener)
        {
            journal.Add("load");
            Requests.Add((slot, listener));
        }
    }

    sealed class ScriptedAd(Journal journal, string name) : IRewardVideoAd
    {
        /// <summary>
        /// Null until the agent registers its listener. ErrorsAreLoggedAndNotRetried uses both
        /// listeners without showing the ad, so registration has to happen on delivery.
        /// </summary>
        public IRewardAdInteractionListener? Interaction;
        public IAppDownloadListener? Download;

        public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => Interaction = listener;
        public void SetDownloadListener(IAppDownloadListener listener) => Download = listener;
        public void ShowRewardVideoAd() => journal.Add($"show {name}");
        public void Dispose() => journal.Add($"dispose {name}");
    }

    readonly Journal journal = new();
    readonly ScriptedVideoSdk sdk;
    readonly List<int> rewards = [];

    public VideoAdAgentTests()
    {
        sdk = new ScriptedVideoSdk(journal);
        ServiceSdks.VideoAds = sdk;
        ZolEventManager.Inst.RegisterEvent(EventID.OnGotRewardFromAD, (id, _) => rewards.Add(id));
    }

    /// <summary>
    /// Answers the load call at index request, which must already have been made, or the indexer
    /// throws. The step that follows lets the agent take in the callback before the test looks at
    /// it.
    /// </summary>
    ScriptedAd Deliver(int request, string name)
    {
        var ad = new ScriptedAd(journal, name);
        FromSdkThread(() => sdk.Requests[request].listener.OnRewardVideoAdLoad(ad));
        Step();
        return ad;
    }

    [Fact]
    public void LoadAsksWithTheSlotAndHoldsTheLastLoadedAd()
    {
        var agent = ZolADAgent.Inst;
        Assert.Equal("AdAgent", agent.GameObject.Name);

        agent.TryReadyAD();
        agent.LoadAD();
        Deliver(0, "a");
        Assert.True(agent.IsADReady());
        // Both loads were outstanding when the answers began, so the later delivery is the one
        // ShowAD plays.
        Deliver(1, "b");
        // With an ad held this just logs: the journal's two loads come from the first TryReadyAD
        // and from LoadAD.
        agent.TryReadyAD();
        agent.ShowAD();

        Assert.Equal(["create loader", "permissions", "load", "permissions", "load", "show b"], journal.Entries);
        Assert.Equal(new VideoAdSlot("946064049", true, 1920, 1080, Platform.DeviceId, VideoAdOrientation.Vertical), sdk.Requests[0].slot);
        Assert.Equal(["广告未准备好，尝试加载广告", "OnRewardVideoAdLoad", "OnRewardVideoAdLoad", "广告已准备好，等待播放"], Infos);
    }

    [Fact]
    public void LoadingAgainReleasesTheHeldAdFirst()
    {
        var agent = ZolADAgent.Inst;
        agent.LoadAD();
        Deliver(0, "a");

        agent.LoadAD();

        // Release must precede the new request. The second load is still unanswered, so the agent
        // is not ready.
        Assert.Equal(["dispose a", "permissions", "load"], journal.Entries.TakeLast(3));
        Assert.False(agent.IsADReady());
    }

    [Fact]
    public void FinishedVideoSendsTheRewardEventOnceAndClosingLoadsTheNext()
    {
        var agent = ZolADAgent.Inst;
        agent.LoadAD();
        var ad = Deliver(0, "a");
        agent.ShowAD();

        FromSdkThread(() =>
        {
            ad.Interaction!.OnAdShow();
            ad.Interaction.OnVideoComplete();
            ad.Interaction.OnRewardVerify(true, 5, "coins");
            ad.Interaction.OnAdClose();
        });
        Step(2);

        // Completion and verification both report in, yet one event goes out. The second request
        // comes from the close and has no answer yet.
        Assert.Equal([EventID.OnGotRewardFromAD], rewards);
        Assert.Equal(2, sdk.Requests.Count);
        Assert.DoesNotContain("dispose a", journal.Entries);
        Assert.False(agent.IsADReady());
        Assert.Equal(
            ["rewardVideoAd show", "rewardVideoAd complete", "verify:True amount:5 name:coins", "rewardVideoAd close", "广告未准备好，尝试加载广告"],
            Infos.Skip(1));
    }

    [Fact]
    public void ErrorsAreLoggedAndNotRetried()
    {
        var agent = ZolADAgent.Inst;
        agent.ShowAD();
        agent.LoadAD();
        FromSdkThread(() => sdk.Requests[0].listener.OnError(40001, "no fill"));
        // Leaves 120 frames in which a retry could show up; the two requests counted at the end
        // are the two explicit LoadAD calls.
        Step(120);
        agent.LoadAD();
        var ad = Deliver(1, "a");
        FromSdkThread(() =>
        {
            ad.Interaction!.OnVideoError();
            ad.Download!.OnDownloadFailed(10, 5, "f.apk", "app");
        });
        Step();

        Assert.Equal(["请先加载广告", "OnRewardError: no fill", "rewardVideoAd error", "下载失败，点击下载区域重新下载"], Errors);
        Assert.Equal(2, sdk.Requests.Count);
        Assert.True(agent.IsADReady());
    }

    [Fact]
    public void SceneChangeGivesAFreshAgentWithoutAnAd()
    {
        var agent = ZolADAgent.Inst;
        agent.LoadAD();
        Deliver(0, "a");

        World.LoadScene("Next");
        Step();

        Assert.NotSame(agent, ZolADAgent.Inst);
        Assert.False(ZolADAgent.Inst.IsADReady());
    }
}
