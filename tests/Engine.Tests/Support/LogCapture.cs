namespace Engine.Tests;

/// <summary>Collects what the engine logs while it lives, for tests that need no world.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Log.Sink sink;

    public LogCapture()
    {
        Log.Enabled = true;
        sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.AddSink(sink);
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public List<string> Errors
    {
        get
        {
            lock (Lines)
                return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        }
    }

    public void Dispose() => Log.RemoveSink(sink);
}
