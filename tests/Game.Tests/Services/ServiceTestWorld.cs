using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>
/// The services' layer (network, assets from afar, ads, analytics, notifications): an engine world with its
/// own resources and data folders, configuration written per test, scripted SDKs, and the platform put back
/// afterwards. Frames step as the engine steps them, whatever is loading.
/// </summary>
public class ServiceTestWorld : TestWorld
{
    protected readonly string Folder = Directory.CreateTempSubdirectory("services-").FullName;
    readonly string savedRoot = Engine.Assets.Root;
    readonly string savedData = Platform.PersistentDataPath;
    readonly RuntimePlatform savedRuntime = Platform.Runtime;
    readonly Func<DateTime> savedClock = Platform.Clock;

    public ServiceTestWorld()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "assets", "Resources"));
        Engine.Assets.Root = Path.Combine(Folder, "assets");
        Platform.PersistentDataPath = Path.Combine(Folder, "data");
        AppConfig.Forget();
        DataConfig.Forget();
        ServiceSdks.Reset();
    }

    protected void Resource(string name, string json) =>
        File.WriteAllText(Path.Combine(Folder, "assets", "Resources", name + ".json"), json);

    protected void Configure(RuntimePlatform runtime, string lang, string dataConfigJson)
    {
        Platform.Runtime = runtime;
        var app = $$"""{ "ChannelName": "Store", "Lang": "{{lang}}" }""";
        Resource("AndroidAppConfig", app);
        Resource("iOSAppConfig", app);
        Resource("DataConfig", dataConfigJson);
    }

    /// <summary>Runs the call on a thread of the pool, as an SDK would, and waits for it.</summary>
    protected static void FromSdkThread(Action call)
    {
        int caller = Environment.CurrentManagedThreadId;
        Assert.True(Task.Run(() =>
        {
            Assert.NotEqual(caller, Environment.CurrentManagedThreadId);
            call();
        }).Wait(Loopback.Patience));
    }

    public override void Dispose()
    {
        base.Dispose();
        Engine.Assets.Root = savedRoot;
        Platform.PersistentDataPath = savedData;
        Platform.Runtime = savedRuntime;
        Platform.Clock = savedClock;
        AppConfig.Forget();
        DataConfig.Forget();
        ServiceSdks.Reset();
        Directory.Delete(Folder, recursive: true);
    }
}
