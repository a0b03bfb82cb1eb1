namespace Engine.Desktop;

/// <summary>The hosts' log sink: info to standard output, warnings and errors to standard error.</summary>
public static class ConsoleLog
{
    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine((level == LogLevel.Warning ? "warning: " : "error: ") + message);
    }
}
