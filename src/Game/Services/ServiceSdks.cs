namespace Game.Services;

/// <summary>
/// The outside SDKs the services run on. The desktop build has none of them, so each defaults to an
/// offline form that shows nothing and sends nothing off the machine; tests put scripted ones in.
/// </summary>
public static class ServiceSdks
{
    public static IAnalyticsSdk Analytics { get; set; } = new OfflineAnalyticsSdk();
    public static IAdsService Ads { get; set; } = new OfflineAdsService();
    public static IVideoAdSdk VideoAds { get; set; } = new OfflineVideoAdSdk();
    public static INotificationService Notifications { get; set; } = new OfflineNotificationService();

    internal static void Reset()
    {
        Analytics = new OfflineAnalyticsSdk();
        Ads = new OfflineAdsService();
        VideoAds = new OfflineVideoAdSdk();
        Notifications = new OfflineNotificationService();
    }
}
