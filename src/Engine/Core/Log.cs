using System.Globalization;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: composite format strings ("{0}") at three levels. One global switch silences
/// everything; sinks receive every line that passes it (the console in the desktop host, a list in tests).
/// </summary>
public static class Log
{
    public delegate void Sink(LogLevel level, string message);

    static readonly List<Sink> sinks = new();
    static readonly List<Sink> keepers = new();
    static readonly object gate = new();

    /// <summary>When false nothing reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    public static void AddSink(Sink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Sink sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>
    /// A sink that receives warnings and errors whatever <see cref="Enabled"/> says (the game's log file),
    /// so a build with its log switched off still leaves a word about what went wrong.
    /// </summary>
    public static void AddKeeper(Sink sink) { lock (gate) keepers.Add(sink); }
    public static void RemoveKeeper(Sink sink) { lock (gate) keepers.Remove(sink); }

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    /// <summary>Logs an exception with its stack at error level.</summary>
    public static void Exception(Exception ex) => Emit(LogLevel.Error, ex.ToString());

    static void Write(LogLevel level, string format, object?[] args)
    {
        if (!Enabled && (level == LogLevel.Info || !HasKeepers)) return;
        string text;
        if (args.Length == 0) text = format;
        else
        {
            try { text = string.Format(CultureInfo.InvariantCulture, format, args); }
            catch (FormatException)
            {
                text = format + " [" + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + "]";
            }
        }
        Emit(level, text);
    }

    static bool HasKeepers
    {
        get { lock (gate) return keepers.Count > 0; }
    }

    static void Emit(LogLevel level, string text)
    {
        Sink[] current;
        lock (gate)
        {
            bool keep = level != LogLevel.Info && keepers.Count > 0;
            if (!Enabled && !keep) return;
            current = !keep ? sinks.ToArray() : Enabled ? [.. sinks, .. keepers] : keepers.ToArray();
        }
        foreach (var sink in current)
        {
            try { sink(level, text); }
            catch { /* a broken sink must not take the game down */ }
        }
    }
}
