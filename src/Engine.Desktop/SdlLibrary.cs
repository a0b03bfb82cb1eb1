using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The SDL2 library that MonoGame loaded, for the few SDL calls MonoGame does not expose. Loading it again by
/// the same name hands back the copy already in the process, so these calls reach the window MonoGame made.
/// </summary>
static class SdlLibrary
{
    public static readonly string Name = OperatingSystem.IsWindows() ? "SDL2.dll"
        : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib"
        : "libSDL2-2.0.so.0";

    /// <summary>The library's handle; false when it cannot be opened.</summary>
    public static bool TryOpen(out IntPtr sdl) => NativeLibrary.TryLoad(Name, out sdl);

    /// <summary>One of the library's functions; false when the library or the function is missing.</summary>
    public static bool TryGetExport(string function, out IntPtr address)
    {
        address = IntPtr.Zero;
        return TryOpen(out var sdl) && NativeLibrary.TryGetExport(sdl, function, out address);
    }
}
