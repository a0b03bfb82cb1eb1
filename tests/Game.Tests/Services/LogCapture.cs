/*
 * Adds a sink to Log on construction and removes it on Dispose, so a test sees what was logged in
 * between.
 */
using Engine;

namespace Game.Tests.Services;

/// <summary>Collects log lines while it lives; lines may arrive from any thread.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> lines = [];
    /// <summary>
    /// Kept in a field because Dispose must pass the same delegate to RemoveSink.
    /// </summary>
    readonly Log.Sink sink;

    public LogCapture()
    {
        sink = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<(LogLevel level, string text)> Lines
    {
        // Returns a copy, so callers can enumerate it while new lines arrive.
        get { lock (lines) return [.. lines]; }
    }

    public IReadOnlyList<string> Texts(LogLevel level) => [.. Lines.Where(l => l.level == level).Select(l => l.text)];

    public int Count(string contains) => Lines.Count(l => l.text.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(sink);
}
