namespace Engine.Desktop;

/// <summary>
/// Tells the log about frames that failed to draw without filling it: a failure that repeats every frame
/// would write sixty errors a second and push the log's older part out. Each kind of failure (its type and
/// message) is written once, and again at most once a minute with how often it came in between; the first
/// frame drawn after failing ones says how many were lost.
/// </summary>
sealed class FrameFailures
{
    static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);

    readonly Dictionary<string, (DateTime LastWritten, int Since)> seen = new();
    int failedInARow;

    public void Failed(Exception e)
    {
        failedInARow++;
        string kind = e.GetType().FullName + ": " + e.Message;
        var at = DateTime.UtcNow;
        if (seen.TryGetValue(kind, out var last) && at - last.LastWritten < Quiet)
        {
            seen[kind] = (last.LastWritten, last.Since + 1);
            return;
        }
        if (seen.Count > 64) seen.Clear();
        seen[kind] = (at, 0);
        if (last.Since > 0) Log.Error("A frame failed to draw ({0} more times in the last {1:0} s): {2}", last.Since, (at - last.LastWritten).TotalSeconds, kind);
        else Log.Error("A frame failed to draw; the same failure is told again at most once a minute: {0}", e);
    }

    public void Drawn()
    {
        if (failedInARow == 0) return;
        Log.Warning("Drawing again after {0} frames that failed", failedInARow);
        failedInARow = 0;
    }
}
