/*
 * Requests a rewarded video in LoadAD, passing the SDK a listener built on this agent, and plays
 * whatever ad rewardAd holds in ShowAD.
 */
using Engine;

namespace Game.Services;

/// <summary>Rewarded videos over the second ad network's SDK; holds at most one loaded ad.</summary>
public class ADAgentForVideo : ZolADAgent
{
    const string SlotCodeId = "946064049";

    IRewardVideoAdLoader? videoAdLoader;
    /// <summary>
    /// Null means not ready; this class only clears it, so a loaded ad must be stored from outside.
    /// </summary>
    internal IRewardVideoAd? rewardAd;

    public IRewardVideoAdLoader VideoAdLoader
    {
        // Creates the loader once, but asks for permission on each read, hence before every load.
        get
        {
            videoAdLoader ??= ServiceSdks.VideoAds.CreateAdLoader();
            ServiceSdks.VideoAds.RequestPermissionIfNecessary();
            return videoAdLoader;
        }
    }

    public override void LoadAD()
    {
        // Disposing first makes IsADReady false while the new request runs.
        if (rewardAd != null)
        {
            rewardAd.Dispose();
            rewardAd = null;
        }
        var slot = new VideoAdSlot(SlotCodeId, true, Platform.ScreenWidth, Platform.ScreenHeight, Platform.DeviceId, VideoAdOrientation.Vertical);
        VideoAdLoader.LoadRewardVideoAd(slot, new RewardVideoAdListener(this));
    }

    public override bool IsADReady() => rewardAd != null;

    public override void ShowAD()
    {
        if (rewardAd == null)
            Log.Error("请先加载广告");
        else
            rewardAd.ShowRewardVideoAd();
    }
}
