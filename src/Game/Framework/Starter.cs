using Engine;
using Game.Content;

namespace Game.Framework;

/// <summary>
/// The start-up script of the first scene: when its object is created it has the engine driver bring the
/// application up, then shows the frame-rate readout in development channels and, once the first frame has
/// been drawn, starts the table load.
/// </summary>
public sealed class Starter : Component
{
    /// <summary>The frame-rate readout; may be unset.</summary>
    public GameObject? fpsObj;

    protected override void Awake() => ZolEngineDriver.Inst.InitEngine(() =>
    {
        FPSSwitch();
        AfterFirstFrame.Run(this, StartLogic);
    });

    public void FPSSwitch()
    {
        if (fpsObj == null) return;
        fpsObj.SetActive(AppConfig.Inst?.IsDevelopmentChannel() == true);
    }

    /// <summary>Loads the story, clue and tip tables; nobody waits for it, a failure goes to the log.</summary>
    public async void StartLogic()
    {
        try { await GameConfigTables.InitTables(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // Kept as the start-up script's test hook; nothing calls it.
    public void DoTest() { }
}
