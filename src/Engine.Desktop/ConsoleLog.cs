namespace Engine.Desktop;

/// <summary>The hosts' log sink: info to standard output, warnings and errors to standard error.</summary>
public static class ConsoleLog
{
    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine((level == LogLevel.Warning ? "warning: " : "error: ") + message);
    }

    /// <summary>The same, without the information lines: a player's console hears only of what went wrong.</summary>
    public static void WarningsAndErrors(LogLevel level, string message)
    {
        if (level != LogLevel.Info) Write(level, message);
    }
}
