using Engine;
using Game.Framework;

namespace Game.Flow;

/// <summary>
/// Base of the level scripts, the root component of each level's template. The level manager instantiates
/// the template (<see cref="OnAwake"/> runs inside that), awaits <see cref="StartLevel"/> and later calls
/// <see cref="ExitLevel"/>. Each level keeps one stored integer, its step value "Level_{id}", to resume where
/// the player left it.
/// </summary>
public class BaseGameLevel : Component
{
    /// <summary>The level's number, equal to the number in its template's address.</summary>
    public int levelId;

    List<int>? eventList = new();
    ZolEventCallback? processEvent;

    string StepKey => $"Level_{levelId}";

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
        if (eventList is null || eventList.Contains(eventId)) return;
        eventList.Add(eventId);
        ZolEventManager.Inst.RegisterEvent(eventId, ProcessEventCallback);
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
        // Never create the bus here: at quit it may already be gone.
        var bus = ZolEventManager.GetInstance();
        if (bus != null && eventList is not null)
            foreach (var id in eventList) bus.UnRegisterEvent(id, ProcessEventCallback);
        eventList?.Clear();
        eventList = null;
    }

    ZolEventCallback ProcessEventCallback => processEvent ??= ProcessEvent;

    void ProcessEvent(int eventId, ZolEventParam? eventParam) => OnEvent(eventId, eventParam);
}
