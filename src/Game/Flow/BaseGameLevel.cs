using Engine;
using Game.Framework;

namespace Game.Flow;

/// <summary>
/// Base of the level scripts, the root component of each level's template. The level manager instantiates
/// the template (<see cref="OnAwake"/> runs inside that), awaits <see cref="StartLevel"/> and later calls
/// <see cref="ExitLevel"/>. Each level keeps one stored integer, its step value "Level_{id}", to resume where
/// the player left it.
/// <para>
/// Every level script has the same shape, whether or not its own story uses all of it: a public
/// <c>StartStory</c>, a story cursor and id list, an <c>isLevelEnd</c> flag, the set's script
/// (<c>levelObjHelper</c>) and, in the search levels, the clue row a click found. A level whose opening starts
/// its story itself, or that tells none, keeps these members unused rather than each script inventing its own.
/// </para>
/// </summary>
public class BaseGameLevel : Component
{
    /// <summary>The level's number, equal to the number in its template's address.</summary>
    public int levelId;

    List<int>? eventList = new();
    ZolEventCallback? processEvent;

    string StepKey => ProgressKeys.StepKey(levelId);

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    /// <summary>The level's opening; every level returns its task.</summary>
    protected virtual Task? OnStartLevel() => null;
    protected virtual void OnExitLevel() { }
    protected virtual void OnEvent(int eventId, ZolEventParam? eventParam) { }

    protected override void Awake() => OnAwake();
    protected override void Start() => OnStart();

    /// <summary>Names this level as the saved one, then runs its opening; fails when the opening fails or gives no task.</summary>
    public async Task StartLevel()
    {
        GameLevelManager.Inst.SaveLevel(levelId);
        var opening = OnStartLevel() ?? throw new InvalidOperationException($"Level {levelId} gave no opening task");
        await opening;
    }

    /// <summary>Leaves the level: its step value goes, its own clean-up runs, its object is destroyed.</summary>
    public void ExitLevel()
    {
        DeleteIntValue();
        OnExitLevel();
        Destroy(GameObject);
    }

    /// <summary>Leaves the level like <see cref="ExitLevel"/> but keeps its step value, so a later start resumes it.</summary>
    internal void AbandonLevel()
    {
        try { OnExitLevel(); }
        finally { Destroy(GameObject); }
    }

    // Kept for the levels' interface; progress is saved step by step, so it has nothing to do.
    public void SaveGame() { }

    /// <summary>Subscribes the level once to an event id; events arrive through <see cref="OnEvent"/>.</summary>
    protected void RegisterEvent(int eventId)
    {
        EventSubscriptions.Add(eventList, eventId, ProcessEventCallback);
    }

    protected void SaveIntValue(int value) => Prefs.SetInt(StepKey, value);

    /// <summary>The stored step value, or -1 when there is none.</summary>
    protected int GetIntValue() => Prefs.HasKey(StepKey) ? Prefs.GetInt(StepKey) : -1;

    void DeleteIntValue()
    {
        if (Prefs.HasKey(StepKey)) Prefs.DeleteKey(StepKey);
    }

    protected override void OnDestroy()
    {
        EventSubscriptions.DropAll(ref eventList, ProcessEventCallback);
    }

    ZolEventCallback ProcessEventCallback => processEvent ??= ProcessEvent;

    void ProcessEvent(int eventId, ZolEventParam? eventParam) => OnEvent(eventId, eventParam);
}
