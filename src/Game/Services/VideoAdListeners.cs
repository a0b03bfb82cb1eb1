/*
 * Follows a rewarded video from loading to its close on behalf of an ADAgentForVideo.
 * RewardVideoAdListener takes the loaded ad, attaches the other two listeners to it and stores it
 * on the agent. When the video completes, the interaction listener announces the reward on the
 * event bus; when the ad closes, it clears the agent's ad and asks for another. The remaining
 * callbacks only log or do nothing.
 */
using Engine;
using Game.Framework;

namespace Game.Services;

// The SDK may call these from its own threads; each one replays its work on the main thread, since a close
// can create the agent's object and a finished video sends an event on the bus.

public sealed class RewardVideoAdListener(ADAgentForVideo adAgent) : IRewardVideoAdListener
{
    readonly MainThreadRelay main = new();

    /// <summary>
    /// Only the message is logged, the code is dropped and no new load is started; the offline
    /// SDK's answer ends here.
    /// </summary>
    public void OnError(int code, string message) => main.Post(() => Log.Error("OnRewardError: " + message));

    /// <summary>
    /// The listeners are attached before the ad is stored, so an ad found in rewardAd already
    /// reports its completion and close.
    /// </summary>
    public void OnRewardVideoAdLoad(IRewardVideoAd ad) => main.Post(() =>
    {
        Log.Info("OnRewardVideoAdLoad");
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(adAgent));
        ad.SetDownloadListener(new AppDownloadListener(adAgent));
        adAgent.rewardAd = ad;
    });

    public void OnRewardVideoCached() => main.Post(() => Log.Info("OnRewardVideoCached"));

    public void OnExpressRewardVideoAdLoad(object expressAd)
    {
    }
}

public sealed class RewardAdInteractionListener(ADAgentForVideo example) : IRewardAdInteractionListener
{
    readonly MainThreadRelay main = new();

    public void OnAdShow() => main.Post(() => Log.Info("rewardVideoAd show"));

    public void OnAdVideoBarClick() => main.Post(() => Log.Info("rewardVideoAd bar click"));

    /// <summary>
    /// The agent belongs to a scene and may be gone by now, so it is cleared only while alive; Inst
    /// then supplies the current agent or a new one. Clearing comes before TryReadyAD, which loads
    /// only when no ad is ready.
    /// </summary>
    public void OnAdClose() => main.Post(() =>
    {
        Log.Info("rewardVideoAd close");
        // A closed ad is dropped as it is, and the next one is asked for at once.
        if (EngineObject.IsAlive(example))
            example.rewardAd = null;
        ZolADAgent.Inst.TryReadyAD();
    });

    /// <summary>
    /// Completion is what announces the reward: a close sends no event, and OnRewardVerify only
    /// logs its values.
    /// </summary>
    public void OnVideoComplete() => main.Post(() =>
    {
        Log.Info("rewardVideoAd complete");
        ZolEventManager.Inst.SendEvent(EventID.OnGotRewardFromAD, null);
    });

    public void OnVideoError() => main.Post(() => Log.Error("rewardVideoAd error"));

    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName) =>
        main.Post(() => Log.Info("verify:" + rewardVerify + " amount:" + rewardAmount + " name:" + rewardName));
}

public sealed class AppDownloadListener(ADAgentForVideo example) : IAppDownloadListener
{
    readonly MainThreadRelay main = new();

    public ADAgentForVideo Example => example;

    public void OnIdle()
    {
    }

    public void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName) =>
        main.Post(() => Log.Info("下载中，点击下载区域暂停"));

    public void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName) =>
        main.Post(() => Log.Info("下载暂停，点击下载区域继续"));

    public void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName) =>
        main.Post(() => Log.Error("下载失败，点击下载区域重新下载"));

    public void OnDownloadFinished(long totalBytes, string fileName, string appName) =>
        main.Post(() => Log.Info("下载完成，点击下载区域重新下载"));

    public void OnInstalled(string fileName, string appName) =>
        main.Post(() => Log.Info("安装完成，点击下载区域打开"));
}
