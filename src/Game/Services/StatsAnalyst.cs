using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>Analytics over the analytics SDK. An empty application id keeps it off for the whole run.</summary>
public class StatsAnalyst : ZolAnalyst
{
    bool inited;

    public override void OnStart()
    {
        if (string.IsNullOrEmpty(DataConfig.Inst.AnalyticsAppId))
            return;
        inited = true;
        var sdk = ServiceSdks.Analytics;
        sdk.EnableBackgroundSessions();
        sdk.StartSession(DataConfig.Inst.AnalyticsAppId, AppConfig.Inst?.ChannelName ?? "");
        // One profile per device, so every session of a device is counted as the same player.
        sdk.SetProfile(Platform.DeviceId);
    }

    public override void TrackEvent(string eventName)
    {
        if (inited)
            ServiceSdks.Analytics.TrackEvent(eventName, null);
    }

    protected override void OnDestroy()
    {
        if (inited)
            ServiceSdks.Analytics.EndSession();
    }
}
