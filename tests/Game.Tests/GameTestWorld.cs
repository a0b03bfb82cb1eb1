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

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public void Step(int frames = 1) => World.StepFrames(frames);

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        World.Dispose();
        Log.Enabled = true;
    }
}
