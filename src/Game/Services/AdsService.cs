namespace Game.Services;

public enum AdsInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

public enum AdsLoadError
{
    Unknown,
    NoFill,
    Timeout,
    InternalError,
}

public enum AdsShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    NoConnection,
}

public enum AdsShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnEngineAdsAdLoaded(string adUnitId);
    void OnEngineAdsFailedToLoad(string adUnitId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnEngineAdsShowFailure(string adUnitId, AdsShowError error, string message);
    void OnEngineAdsShowStart(string adUnitId);
    void OnEngineAdsShowClick(string adUnitId);
    void OnEngineAdsShowComplete(string adUnitId, AdsShowCompletionState showCompletionState);
}

/// <summary>What the rewarded-ad service needs of an ads SDK. Listener calls may come from any thread.</summary>
public interface IAdsService
{
    void Initialize(string gameId, bool testMode, bool enablePerPlacementMode, IAdsInitializationListener listener);
    bool IsReady(string adUnitId);
    void Load(string adUnitId, IAdsLoadListener listener);
    void Show(string adUnitId, IAdsShowListener listener);
}

/// <summary>
/// The desktop build has no ad network. Initialising and loading succeed at once and a show ends as watched,
/// with nothing on screen and nothing sent anywhere, so a reward offered for an ad is simply granted.
/// </summary>
public sealed class OfflineAdsService : IAdsService
{
    readonly HashSet<string> loaded = [];

    public void Initialize(string gameId, bool testMode, bool enablePerPlacementMode, IAdsInitializationListener listener) =>
        listener.OnInitializationComplete();

    public bool IsReady(string adUnitId)
    {
        lock (loaded) return loaded.Contains(adUnitId);
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        lock (loaded) loaded.Add(adUnitId);
        listener.OnEngineAdsAdLoaded(adUnitId);
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        lock (loaded) loaded.Remove(adUnitId);
        listener.OnEngineAdsShowStart(adUnitId);
        listener.OnEngineAdsShowComplete(adUnitId, AdsShowCompletionState.Completed);
    }
}
