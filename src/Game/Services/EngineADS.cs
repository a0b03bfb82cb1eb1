/*
 * Runs the rewarded-ad cycle for one ad unit: initialise, load, show, report the result, load
 * again. InitializeAds must come first, because loading returns early and showing fails until the
 * SDK has reported success. The SDK is always given the nested Relay as listener, and that posts
 * each report to the matching handler here. A show keeps its caller's callback in one field, which
 * CompleteShow empties when the outcome is known.
 */
using System.Collections;
using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// Rewarded ads over the ads SDK. Every failure to initialise or to load is retried one second later, for as
/// long as the game runs. The SDK's calls are brought to the main thread before any of them is handled.
/// </summary>
public class EngineADS : ZolAD, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public const string iOSRewardedAdUnit = "Rewarded_iOS";
    public const string AndroidRewardedUnit = "Rewarded_Android";

    string _androidGameId = "";
    string _iOsGameId = "";
    bool _testMode = true;
    readonly bool _enablePerPlacementMode = true;
    string _gameId = "";
    Action<bool>? OnRewardedAdComplete;
    Relay? relay;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Every platform other than iOS, the editor included, uses the Android unit.
    /// </summary>
    public string rewardedAdUnit => Platform.Runtime == RuntimePlatform.iOS ? iOSRewardedAdUnit : AndroidRewardedUnit;

    /// <summary>
    /// Created on first use rather than with the component, because the relay captures the running
    /// world's main thread and throws when no world is running. The first use is in InitializeAds,
    /// so call that on the main thread.
    /// </summary>
    Relay Listener => relay ??= new Relay(this);

    public void InitializeAds(string iosGameId, string androidGameId)
    {
        // Both ids are kept so that a retry after a failed initialisation can pass them in again.
        _iOsGameId = iosGameId;
        _androidGameId = androidGameId;
        _gameId = Platform.Runtime == RuntimePlatform.iOS ? _iOsGameId : _androidGameId;
        _testMode = Platform.Runtime == RuntimePlatform.Editor;
        ServiceSdks.Ads.Initialize(_gameId, _testMode, _enablePerPlacementMode, Listener);
    }

    // The ad service's way back when it reports by call instead of through the listener; nothing here calls it.
    public void RewardedAdCallback(bool isComplete) => CompleteShow(isComplete);

    public void LoadRewardedAd()
    {
        if (!IsInitialized)
            return;
        // An ad already waiting is not requested again. After a show this is the usual result of
        // the second call, since the load begun at the show's start may have finished by then.
        if (ServiceSdks.Ads.IsReady(rewardedAdUnit))
        {
            Log.Info("广告 {0} 已经等待播放!", rewardedAdUnit);
            return;
        }
        Log.Info("加载广告: {0}", rewardedAdUnit);
        ServiceSdks.Ads.Load(rewardedAdUnit, Listener);
    }

    protected override void DoShowRewardedAd(Action<bool> callback)
    {
        // Stored before anything else, because both the SDK's later report and the immediate
        // failure below reach the callback only through this field.
        OnRewardedAdComplete = callback;
        if (IsInitialized && ServiceSdks.Ads.IsReady(rewardedAdUnit))
        {
            ServiceSdks.Ads.Show(rewardedAdUnit, Listener);
            return;
        }
        Log.Error("RewardedAdUnit Not Load");
        // With no ad ready, the callback gets false before this method returns.
        CompleteShow(false);
    }

    public virtual void OnInitializationComplete()
    {
        Log.Info("Ads initialization complete.");
        // Must be set before the load, which would otherwise return without requesting anything.
        IsInitialized = true;
        LoadRewardedAd();
    }

    public virtual void OnInitializationFailed(AdsInitializationError error, string message)
    {
        Log.Info("Ads initialization failed: {0} - {1}", error, message);
        StartCoroutine(AfterOneSecond(() => InitializeAds(_iOsGameId, _androidGameId)));
    }

    public virtual void OnEngineAdsAdLoaded(string adUnitId) => Log.Info("AdLoaded: {0}", adUnitId);

    public virtual void OnEngineAdsFailedToLoad(string adUnitId, AdsLoadError error, string message)
    {
        Log.Error("Error loading Ad Unit {0}: {1} - {2}", adUnitId, error, message);
        // The retry goes through LoadRewardedAd, so it does nothing but log if an ad has become
        // ready meanwhile.
        StartCoroutine(AfterOneSecond(LoadRewardedAd));
    }

    public virtual void OnEngineAdsShowFailure(string adUnitId, AdsShowError error, string message)
    {
        Log.Info("Error showing Ad Unit {0}: {1} - {2}", adUnitId, error, message);
        CompleteShow(false);
    }

    public virtual void OnEngineAdsShowStart(string adUnitId)
    {
        Log.Info("广告开始播放!");
        // The next ad loads while this one plays.
        LoadRewardedAd();
        // Without an AppConfig the language is null and formats as nothing, giving "ADStarted_".
        ZolAnalyst.Inst.TrackEvent(string.Format("ADStarted_{0}", AppConfig.Inst?.Lang));
    }

    public virtual void OnEngineAdsShowClick(string adUnitId)
    {
    }

    public virtual void OnEngineAdsShowComplete(string adUnitId, AdsShowCompletionState showCompletionState)
    {
        // Only Completed earns the reward; Skipped and Unknown both report false.
        if (showCompletionState == AdsShowCompletionState.Completed)
        {
            Log.Info("Rewarded ad completed.");
            CompleteShow(true);
            ZolAnalyst.Inst.TrackEvent(string.Format("ADCompleted_{0}", AppConfig.Inst?.Lang));
        }
        else
        {
            CompleteShow(false);
        }
        LoadRewardedAd();
    }

    // The slot is emptied before the callback runs, so a callback that asks for the next ad keeps its own.
    void CompleteShow(bool isComplete)
    {
        // A repeated report finds null here and does nothing, so a stored callback runs at most
        // once.
        var callback = OnRewardedAdComplete;
        OnRewardedAdComplete = null;
        callback?.Invoke(isComplete);
    }

    static IEnumerator AfterOneSecond(Action action)
    {
        yield return new WaitSeconds(1f);
        action();
    }

    /// <summary>Takes the SDK's calls on whatever thread they come and replays them on the main thread.</summary>
    sealed class Relay(EngineADS ads) : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
    {
        readonly MainThreadRelay main = new();

        /// <summary>
        /// The calls go to the virtual handlers, so a subclass's overrides also run on the main
        /// thread.
        /// </summary>
        public void OnInitializationComplete() => main.Post(ads.OnInitializationComplete);
        public void OnInitializationFailed(AdsInitializationError error, string message) => main.Post(() => ads.OnInitializationFailed(error, message));
        public void OnEngineAdsAdLoaded(string adUnitId) => main.Post(() => ads.OnEngineAdsAdLoaded(adUnitId));
        public void OnEngineAdsFailedToLoad(string adUnitId, AdsLoadError error, string message) => main.Post(() => ads.OnEngineAdsFailedToLoad(adUnitId, error, message));
        public void OnEngineAdsShowFailure(string adUnitId, AdsShowError error, string message) => main.Post(() => ads.OnEngineAdsShowFailure(adUnitId, error, message));
        public void OnEngineAdsShowStart(string adUnitId) => main.Post(() => ads.OnEngineAdsShowStart(adUnitId));
        public void OnEngineAdsShowClick(string adUnitId) => main.Post(() => ads.OnEngineAdsShowClick(adUnitId));
        public void OnEngineAdsShowComplete(string adUnitId, AdsShowCompletionState state) => main.Post(() => ads.OnEngineAdsShowComplete(adUnitId, state));
    }
}
