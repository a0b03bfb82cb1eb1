namespace Engine.Tests;

/// <summary>Collects what the engine logs while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<string, string> sink;

    public LogCapture()
    {
        sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.Sinks.Add(sink);
    }

    public List<(string Level, string Text)> Lines { get; } = [];

    public List<string> Errors
    {
        get
        {
            lock (Lines)
                return Lines.Where(l => l.Level == "Error").Select(l => l.Text).ToList();
        }
    }

    public void Dispose() => Log.Sinks.Remove(sink);
}
