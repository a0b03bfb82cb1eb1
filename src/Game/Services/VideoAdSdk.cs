namespace Game.Services;

public enum VideoAdOrientation
{
    Vertical,
    Horizontal,
}

/// <summary>The request for one rewarded video.</summary>
public sealed record VideoAdSlot(string CodeId, bool SupportDeepLink, int ImageWidth, int ImageHeight, string UserId, VideoAdOrientation Orientation);

public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(IRewardVideoAd ad);
    void OnRewardVideoCached();
    void OnExpressRewardVideoAdLoad(object expressAd);
}

public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnVideoError();
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);
}

public interface IAppDownloadListener
{
    void OnIdle();
    void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadFinished(long totalBytes, string fileName, string appName);
    void OnInstalled(string fileName, string appName);
}

/// <summary>A loaded rewarded video.</summary>
public interface IRewardVideoAd
{
    void SetRewardAdInteractionListener(IRewardAdInteractionListener listener);
    void SetDownloadListener(IAppDownloadListener listener);
    void ShowRewardVideoAd();
    void Dispose();
}

public interface IRewardVideoAdLoader
{
    void LoadRewardVideoAd(VideoAdSlot slot, IRewardVideoAdListener listener);
}

/// <summary>What the rewarded video agent needs of the second ad network's SDK. Callbacks may come from any thread.</summary>
public interface IVideoAdSdk
{
    IRewardVideoAdLoader CreateAdLoader();
    void RequestPermissionIfNecessary();
}

/// <summary>The desktop build has no second ad network: requests are answered with an error and nothing is shown.</summary>
public sealed class OfflineVideoAdSdk : IVideoAdSdk
{
    public IRewardVideoAdLoader CreateAdLoader() => new Loader();

    public void RequestPermissionIfNecessary()
    {
    }

    sealed class Loader : IRewardVideoAdLoader
    {
        public void LoadRewardVideoAd(VideoAdSlot slot, IRewardVideoAdListener listener) =>
            listener.OnError(-1, "no ad network on this platform");
    }
}
