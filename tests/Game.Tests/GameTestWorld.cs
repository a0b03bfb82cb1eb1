using Engine;

namespace Game.Tests;

/// <summary>A fresh engine world with a captured log for game-code tests.</summary>
public class GameTestWorld : IDisposable
{
    public readonly World World = new();
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    private readonly Log.Sink sink;

    public GameTestWorld()
    {
        Log.Enabled = true;
        sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.AddSink(sink);
        World.MakeCurrent();
    }

    // Transports log from their I/O threads, so readers take a snapshot under the sink's lock.
    public IEnumerable<string> Errors => Snapshot(LogLevel.Error);
    public IEnumerable<string> Infos => Snapshot(LogLevel.Info);

    private string[] Snapshot(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    public void Step(int frames = 1) => World.StepFrames(frames);

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        World.Dispose();
        Log.Enabled = true;
    }
}
