using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The GL driver keeps textures in the C library's heap, and glibc's heap keeps what is freed there. Once the
/// window has freed GPU copies, the heap's free pages are handed back to the system, so a level's pictures
/// leave no memory behind them. glibc's own sizing of the heap is left alone: the driver takes and frees its
/// large per-frame buffers (a frame's vertices) every frame, and mapping them afresh for each frame would have
/// the main thread clearing new pages all the time. Elsewhere, and with another C library, nothing happens.
/// </summary>
static class NativeMemory
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Hands the heap's free pages back to the system; a few milliseconds at most, so only after something large was freed.</summary>
    public static void GiveBackFreed()
    {
        if (unavailable) return;
        try
        {
            _ = MallocTrim(0); // 1 when pages went back, 0 when there were none to give
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true; // not glibc
        }
    }
}
