using Engine;

namespace TestSupport;

/// <summary>
/// Collects what the engine logs while it lives. Lines may arrive from any thread (transports log from their
/// I/O threads), so every reader gets a snapshot taken under the lock.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Text)> lines = [];
    readonly Log.Sink sink;

    public LogCapture()
    {
        Log.Enabled = true;
        sink = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public IReadOnlyList<string> Texts(LogLevel level)
    {
        lock (lines) return [.. lines.Where(l => l.Level == level).Select(l => l.Text)];
    }

    public IReadOnlyList<string> Errors => Texts(LogLevel.Error);

    public IReadOnlyList<string> Infos => Texts(LogLevel.Info);

    public int Count(string contains) => Lines.Count(l => l.Text.Contains(contains, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => Log.RemoveSink(sink);
}
