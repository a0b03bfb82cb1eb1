/*
 * Stands in for the ads and analytics SDKs by writing each request as a line of text into a
 * Journal that a test shares between them. The analytics double only records. The ads double also
 * keeps the listener it was given and never answers by itself, so a test decides when, and on
 * which thread, a reply comes.
 */
using Game.Services;

namespace Game.Tests.Services;

/// <summary>One journal of everything the services did, in order, with the thread each call came on.</summary>
sealed class Journal
{
    readonly List<string> entries = [];
    /// <summary>
    /// Threads[i] belongs to the i-th entry, as both lists grow and empty under the lock on
    /// entries. Tests index it directly, after the recorded call has finished.
    /// </summary>
    public readonly List<int> Threads = [];

    public void Add(string entry)
    {
        lock (entries)
        {
            entries.Add(entry);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public IReadOnlyList<string> Entries
    {
        // Returns a copy, so a test can enumerate it while another thread adds entries.
        get { lock (entries) return [.. entries]; }
    }

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
            Threads.Clear();
        }
    }
}

sealed class ScriptedAnalyticsSdk(Journal journal) : IAnalyticsSdk
{
    public void EnableBackgroundSessions() => journal.Add("analytics background");
    public void StartSession(string appId, string channelId) => journal.Add($"analytics start {appId} {channelId}");
    public void SetProfile(string profileId) => journal.Add($"analytics profile {profileId}");
    public void EndSession() => journal.Add("analytics end");
    /// <summary>
    /// The suffix marks any non-null dictionary, even an empty one; its contents are not recorded.
    /// </summary>
    public void TrackEvent(string eventId, IReadOnlyDictionary<string, object>? parameters) =>
        journal.Add($"analytics event {eventId}{(parameters == null ? "" : " with parameters")}");
}

/// <summary>Records every request; the test answers through the stored listeners, from any thread.</summary>
sealed class ScriptedAdsService(Journal journal) : IAdsService
{
    public bool Ready;
    /// <summary>
    /// Each listener is null until the service makes the matching request, and a later request
    /// replaces it.
    /// </summary>
    public IAdsInitializationListener? InitListener;
    public IAdsLoadListener? LoadListener;
    public IAdsShowListener? ShowListener;

    public void Initialize(string gameId, bool testMode, bool enablePerPlacementMode, IAdsInitializationListener listener)
    {
        journal.Add($"ads init {gameId} test:{testMode} perPlacement:{enablePerPlacementMode}");
        InitListener = listener;
    }

    /// <summary>
    /// Readiness is whatever the test last set, for any unit, and asking leaves no journal entry.
    /// </summary>
    public bool IsReady(string adUnitId) => Ready;

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        journal.Add($"ads load {adUnitId}");
        LoadListener = listener;
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        journal.Add($"ads show {adUnitId}");
        ShowListener = listener;
    }
}
