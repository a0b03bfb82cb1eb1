using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The GL driver keeps textures in the C library's heap. glibc raises the size from which it maps blocks
/// of their own each time such a block is freed, so after a few freed textures the next ones come from
/// the shared heap, which keeps what is freed there. Holding the size at its usual 128 KB gives every
/// texture's memory back to the system when it is freed. Elsewhere, and with another C library, nothing
/// changes.
/// </summary>
static class NativeMemory
{
    const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int option, int value);

    public static void MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (MallOpt(M_MMAP_THRESHOLD, 128 * 1024) == 0) Log.Warning("The C library kept its own size for mapped blocks");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc.
        }
    }
}
