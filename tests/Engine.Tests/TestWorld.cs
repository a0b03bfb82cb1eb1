/*
 * Gives each test a new World and collects log lines in Lines through a sink added on
 * construction; Dispose removes that sink before disposing the world, and tests move time on with
 * Step.
 */
namespace Engine.Tests;

/// <summary>A fresh world with a captured log, disposed after the test.</summary>
public class TestWorld : IDisposable
{
    public readonly World World = new();
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    private readonly Log.Sink sink;

    public TestWorld()
    {
        Log.Enabled = true;
        sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.AddSink(sink);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Step(int frames = 1) => World.StepFrames(frames);

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        World.Dispose();
        Log.Enabled = true;
    }
}
