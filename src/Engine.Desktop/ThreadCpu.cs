using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// CPU time of this process split by thread: the main thread, the software rasteriser's threads (Mesa's
/// "llvmpipe-N") and the rest. Per thread only where the system lists its threads in /proc; elsewhere the
/// process's total alone. Taken twice, the difference is what a stretch of frames cost.
/// </summary>
public readonly record struct ThreadCpu(double TotalMs, double MainMs, double RasteriserMs, bool PerThread)
{
    public static ThreadCpu Now()
    {
        using var self = Process.GetCurrentProcess();
        double total = self.TotalProcessorTime.TotalMilliseconds;
        string tasks = $"/proc/{Environment.ProcessId}/task";
        if (!Directory.Exists(tasks)) return new ThreadCpu(total, 0, 0, false);
        double main = 0, rasteriser = 0;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; } // the thread ended meanwhile
            // "tid (name) state ppid ...": the name may hold spaces and brackets, so fields count from the last ')'.
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            string name = stat[(open + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            // utime and stime are the 14th and 15th fields of the whole line, in clock ticks (100 a second).
            if (fields.Length < 13
                || !long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out long user)
                || !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out long system)) continue;
            double ms = (user + system) * 10.0;
            if (Path.GetFileName(dir) == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) main += ms;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) rasteriser += ms;
        }
        return new ThreadCpu(total, main, rasteriser, true);
    }

    /// <summary>"cpu per frame ..." over <paramref name="frames"/> frames since <paramref name="start"/>.</summary>
    public static string PerFrame(ThreadCpu start, ThreadCpu end, int frames)
    {
        double n = Math.Max(1, frames);
        double total = (end.TotalMs - start.TotalMs) / n;
        if (!end.PerThread)
            return string.Format(CultureInfo.InvariantCulture, "cpu per frame {0:0.00} ms", total);
        return string.Format(CultureInfo.InvariantCulture,
            "cpu per frame {0:0.00} ms, main thread {1:0.00} ms, rasteriser {2:0.00} ms",
            total, (end.MainMs - start.MainMs) / n, (end.RasteriserMs - start.RasteriserMs) / n);
    }
}
