namespace Game.Services;

public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

public enum LockScreenVisibility
{
    Private = 0,
    Public = 1,
    Secret = -1,
}

public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    bool CanBypassDnd = false,
    bool CanShowBadge = false,
    bool EnableLights = false,
    bool EnableVibration = false,
    long[]? VibrationPattern = null,
    LockScreenVisibility LockScreenVisibility = LockScreenVisibility.Private);

/// <summary>One scheduled notification; options not named here keep their defaults.</summary>
public sealed record LocalNotificationRequest(
    string Title,
    string Text,
    string SmallIcon,
    string LargeIcon,
    DateTime FireTime,
    TimeSpan? RepeatInterval);

/// <summary>What the local notifications need of the platform's notification service.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    void SendNotification(LocalNotificationRequest notification, int id, string channelId);
}

/// <summary>The desktop has no notification channels: nothing is scheduled.</summary>
public sealed class OfflineNotificationService : INotificationService
{
    public void RegisterChannel(NotificationChannel channel)
    {
    }

    public void SendNotification(LocalNotificationRequest notification, int id, string channelId)
    {
    }
}
