namespace Engine;

/// <summary>The frame clock of the current world. Game time only advances when the world steps.</summary>
public static class Time
{
    static World W => World.Current ?? throw new InvalidOperationException("No world is running");

    /// <summary>Seconds the current frame advances game time by.</summary>
    public static float DeltaTime => W.Clock.DeltaTime;
    /// <summary>Seconds of game time one fixed (physics) step covers.</summary>
    public static float FixedDeltaTime => World.FixedDeltaTime;
    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public static float GameTime => (float)W.Clock.GameTime;
    public static double GameTimeDouble => W.Clock.GameTime;
    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public static int FrameCount => W.Clock.FrameCount;
    /// <summary>Wall-clock seconds since the world started.</summary>
    public static float RealtimeSinceStartup => (float)W.Clock.RealTime.Elapsed.TotalSeconds;
    /// <summary>The frame rate the host aims for.</summary>
    public static int TargetFrameRate { get => W.Clock.TargetFrameRate; set => W.Clock.TargetFrameRate = value; }
}

public sealed class FrameClock
{
    public float DeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public System.Diagnostics.Stopwatch RealTime { get; } = System.Diagnostics.Stopwatch.StartNew();
    public int TargetFrameRate { get; set; } = 60;
}
