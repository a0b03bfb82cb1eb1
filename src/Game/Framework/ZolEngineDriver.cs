using Engine;
using Game.Services;

namespace Game.Framework;

/// <summary>
/// Brings the application up, in order: configuration, service ids, analytics, ads, the logger switch, the
/// event bus and the asset loader; then calls back. Everything it logs before the switch always prints.
/// </summary>
public sealed class ZolEngineDriver : ZolSingleton<ZolEngineDriver>
{
    /// <summary>The callback of the latest <see cref="InitEngine"/>.</summary>
    public Action? engineInitedCallback;

    protected override void InitOnCreate() => Time.TargetFrameRate = 60;

    /// <summary>Runs the start-up sequence, then the callback. Called once, by the start-up script.</summary>
    public void InitEngine(Action? engineInitedCallback)
    {
        this.engineInitedCallback = engineInitedCallback;

        Log.Info("AppConfig Init");
        var app = AppConfig.Inst;
        if (app is null)
        {
            // Nothing after this can run without knowing the build: the log stays on so this is seen.
            Log.Error("No application configuration for this platform; start-up stops here");
            return;
        }
        app.Init();

        Log.Info("DataConfig Init");
        DataConfig.Inst.Init();

        Log.Info("ZolAnalyst Init");
        ZolAnalyst.Inst.Init();
        ZolAD.Inst.Init();

        // From here on the log prints only in the development channels.
        Log.Enabled = app.ChannelName is "Development" or "iOSDevelopment";

        ZolEventManager.Inst.InitInstance();
        ZolResManager.Inst.InitInstance();

        engineInitedCallback?.Invoke();
    }
}
