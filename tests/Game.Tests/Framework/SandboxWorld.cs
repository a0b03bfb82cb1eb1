using Engine;

namespace Game.Tests.Framework;

/// <summary>
/// The game framework's layer, and the ground the flow, level and whole-game worlds stand on: an engine world
/// whose asset folder, persistent data folder (so its preferences), platform and clock are the test's own,
/// and are put back afterwards. Game time stands still while a load is in flight, so what a test checks after
/// so many seconds never depends on how fast the machine loads; waits are in real time.
/// </summary>
public class SandboxWorld : TestWorld
{
    readonly string savedAssetsRoot = Engine.Assets.Root;
    readonly RuntimePlatform savedRuntime = Platform.Runtime;
    readonly Func<DateTime> savedClock = Platform.Clock;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));

    public SandboxWorld()
    {
        Directory.CreateDirectory(AssetsFolder);
        Engine.Assets.Root = AssetsFolder;
        Platform.PersistentDataPath = PersistentFolder;
    }

    public string AssetsFolder => Path.Combine(Root, "assets");
    public string PersistentFolder => Path.Combine(Root, "persistent");

    /// <summary>Writes a file under the sandbox's assets folder.</summary>
    public void WriteAsset(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(AssetsFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Copies a folder of the game's own assets (the build's copy) into the sandbox, the files that pass the
    /// filter when one is given. Copies, not links: a test may damage or delete what it was given.
    /// </summary>
    public void CopyAssets(string folder, Func<string, bool>? which = null)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "assets", folder);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (which == null || which(file)) CopyAsset(Path.Combine(folder, Path.GetRelativePath(from, file)), file);
    }

    /// <summary>Copies one file into the sandbox's assets, over any file there.</summary>
    public void CopyAsset(string relativePath, string from) => WriteAsset(relativePath, File.ReadAllBytes(from));

    public void WriteAsset(string relativePath, string text) => WriteAsset(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Steps game time a sixtieth of a second a frame. Before each frame every load in flight arrives, in
    /// frames of no game time, so game time never runs on while the machine loads: what a test checks after
    /// so many seconds holds however fast the machine reads and decodes.
    /// </summary>
    public override void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Engine.Assets.Loading > 0) SettleLoads();
            World.Step(1f / 60);
        }
    }

    /// <summary>
    /// One frame, of no game time while a load is in flight: a wait that checks its condition after each
    /// frame sees it in the frame it comes true.
    /// </summary>
    public void StepFrame() => World.Step(Engine.Assets.Loading > 0 ? 0 : 1f / 60);

    /// <summary>Steps frames, giving the loader's threads real time, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting after {seconds} s");
            Thread.Sleep(1);
            StepFrame();
        }
    }

    /// <summary>The result of a task that has completed.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames with real time in between, for things that must not happen.</summary>
    public void StepFor(int frames)
    {
        for (int i = 0; i < frames; i++) { Thread.Sleep(1); Step(); }
    }

    public override void Dispose()
    {
        base.Dispose();
        Engine.Assets.Root = savedAssetsRoot;
        Platform.Runtime = savedRuntime;
        Platform.Clock = savedClock;
        Platform.PersistentDataPath = null!; // back to the default folder, and the test's store is dropped
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
