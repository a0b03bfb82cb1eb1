using Engine;

namespace TestSupport;

/// <summary>A fresh engine world with a captured log, disposed after the test.</summary>
public class TestWorld : IDisposable
{
    public readonly World World = new();
    readonly LogCapture log = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => log.Lines;
    public IReadOnlyList<string> Errors => log.Errors;
    public IReadOnlyList<string> Infos => log.Infos;

    /// <summary>Forgets what was logged so far, so a test can look at one phase alone.</summary>
    public void ClearLog() => log.Clear();

    public void Step(int frames = 1) => World.StepFrames(frames);

    public virtual void Dispose()
    {
        log.Dispose();
        World.Dispose();
        Log.Enabled = true;
        GC.SuppressFinalize(this);
    }
}
