using Game.Framework;

namespace Game.Services;

/// <summary>Push notifications: the game receives none yet.</summary>
public sealed class PushNotification : ZolSingleton<PushNotification>
{
}
