/*
 * Checks which notices LocalNotification schedules, using a service that records calls instead of
 * sending anything. InitInstance is called on the singleton, after which the tests compare the
 * registered channel and the notices with their ids, texts and times. The recorder is installed in
 * the constructor, before the singleton is first used.
 */
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public sealed class LocalNotificationTests : ServiceTestWorld
{
    sealed class RecordingNotifications : INotificationService
    {
        public readonly List<NotificationChannel> Channels = [];
        public readonly List<(LocalNotificationRequest request, int id, string channel)> Sent = [];

        public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

        public void SendNotification(LocalNotificationRequest notification, int id, string channelId) => Sent.Add((notification, id, channelId));
    }

    readonly RecordingNotifications service = new();

    public LocalNotificationTests() => ServiceSdks.Notifications = service;

    [Fact]
    public void CreationRegistersTheChannelAndSchedulesBothDailyNoticesForToday()
    {
        // At 22:00 both notice times, 21:40 and 20:50, have already passed. They are still
        // expected on the same date and not moved to the next day; the daily repeat interval
        // covers later days.
        Platform.Clock = () => new DateTime(2026, 12, 18, 22, 0, 0);

        LocalNotification.Inst.InitInstance();

        var channel = Assert.Single(service.Channels);
        Assert.Equal(new NotificationChannel("TevrinLotteryNotifAndroidId", "Default", "KelmoraNotifyChannel", NotificationImportance.High), channel);
        Assert.Equal(4, (int)channel.Importance);
        Assert.Equal(0, (int)channel.LockScreenVisibility);
        Assert.Equal(
            [
                (1992120901, "福彩开奖通知", new DateTime(2026, 12, 18, 21, 40, 0)),
                (1992120902, "体彩开奖通知", new DateTime(2026, 12, 18, 20, 50, 0)),
            ],
            service.Sent.Select(s => (s.id, s.request.Title, s.request.FireTime)));
        Assert.All(service.Sent, s =>
        {
            Assert.Equal("TevrinLotteryNotifAndroidId", s.channel);
            Assert.Equal(("icon_0", "icon_1", TimeSpan.FromDays(1)), (s.request.SmallIcon, s.request.LargeIcon, s.request.RepeatInterval));
            Assert.EndsWith("开奖数据已到达，赶快查看你的中奖情况吧~", s.request.Text);
        });
    }

    [Fact]
    public void ANewInstanceSchedulesTheSameIdsAgain()
    {
        LocalNotification.Inst.InitInstance();
        // A second call on the same instance must add nothing. Destroying the object makes Inst
        // create a new one, which registers and schedules again: two channels and four notices in
        // total.
        LocalNotification.Inst.InitInstance();
        EngineObject.Destroy(LocalNotification.Inst.GameObject);
        LocalNotification.Inst.InitInstance();

        Assert.Equal(2, service.Channels.Count);
        Assert.Equal([1992120901, 1992120902, 1992120901, 1992120902], service.Sent.Select(s => s.id));
        Assert.False(NativeInterface.IsNotchScreen());
    }
}
