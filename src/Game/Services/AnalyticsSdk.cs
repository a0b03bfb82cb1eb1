namespace Game.Services;

/// <summary>What the analytics service needs of an analytics SDK: one session per process.</summary>
public interface IAnalyticsSdk
{
    void EnableBackgroundSessions();
    void StartSession(string appId, string channelId);
    void SetProfile(string profileId);
    void EndSession();
    void TrackEvent(string eventId, IReadOnlyDictionary<string, object>? parameters);
}

/// <summary>The desktop build has no analytics SDK: nothing is recorded and nothing leaves the machine.</summary>
public sealed class OfflineAnalyticsSdk : IAnalyticsSdk
{
    public void EnableBackgroundSessions()
    {
    }

    public void StartSession(string appId, string channelId)
    {
    }

    public void SetProfile(string profileId)
    {
    }

    public void EndSession()
    {
    }

    public void TrackEvent(string eventId, IReadOnlyDictionary<string, object>? parameters)
    {
    }
}
