using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>Two daily reminders on one notification channel, scheduled once when the service is created.</summary>
public sealed class LocalNotification : ZolSingleton<LocalNotification>
{
    public const string AndroidNotificationChannelId = "TevrinLotteryNotifAndroidId";
    public const string AndroidNotificationChannelName = "Default";
    public const int notifyId1 = 1992120901;
    public const int notifyId2 = 1992120902;

    protected override void InitOnCreate()
    {
        var service = ServiceSdks.Notifications;
        service.RegisterChannel(new NotificationChannel(
            AndroidNotificationChannelId,
            AndroidNotificationChannelName,
            "KelmoraNotifyChannel",
            NotificationImportance.High));
        Schedule(service, notifyId1, "福彩开奖通知", "福彩开奖数据已到达，赶快查看你的中奖情况吧~", 21, 40);
        Schedule(service, notifyId2, "体彩开奖通知", "体彩开奖数据已到达，赶快查看你的中奖情况吧~", 20, 50);
    }

    // A time that has passed today is sent as it is; the service decides when the first one shows.
    static void Schedule(INotificationService service, int id, string title, string text, int hour, int minute)
    {
        var now = Platform.Now;
        var fireTime = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind);
        service.SendNotification(new LocalNotificationRequest(title, text, "icon_0", "icon_1", fireTime, TimeSpan.FromDays(1)), id, AndroidNotificationChannelId);
    }
}
