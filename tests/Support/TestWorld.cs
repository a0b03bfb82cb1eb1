using Engine;

namespace TestSupport;

/// <summary>
/// The engine's layer: a fresh engine world with a captured log, disposed after the test. It is the current
/// world at once, so that code built in a test's constructor finds it. Frames step a sixtieth of a second each;
/// <see cref="SettleLoads"/> lets the loads in flight arrive in frames of no game time.
/// </summary>
public class TestWorld : IDisposable
{
    public readonly World World = new();
    readonly LogCapture log = new();

    public TestWorld() => World.MakeCurrent();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => log.Lines;
    public IReadOnlyList<string> Errors => log.Errors;
    public IReadOnlyList<string> Infos => log.Infos;

    /// <summary>Forgets what was logged so far, so a test can look at one phase alone.</summary>
    public void ClearLog() => log.Clear();

    public virtual void Step(int frames = 1) => World.StepFrames(frames);

    /// <summary>
    /// Steps frames that advance no game time until every load asked for so far has arrived and the main
    /// thread has run what the loads handed over, so that what a test checks next never depends on how fast
    /// the machine loads. It steps at least one frame. Fails, saying what was still waiting, after <paramref name="seconds"/> of real time.
    /// </summary>
    public void SettleLoads(double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        bool waiting;
        do
        {
            // A frame after the last arrival too, so that what arrived has had its first-frame hooks.
            waiting = Assets.Loading > 0 || World.MainThread.Pending > 0;
            Assert.True(DateTime.UtcNow < deadline,
                $"{Assets.Loading} loads and {World.MainThread.Pending} posted calls still waiting after {seconds} s");
            if (waiting) Thread.Sleep(1);
            World.Step(0);
        }
        while (waiting);
    }

    public virtual void Dispose()
    {
        log.Dispose();
        World.Dispose();
        Log.Enabled = true;
        GC.SuppressFinalize(this);
    }
}
