using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// What SDL (the copy MonoGame ships) says about the display: which video driver it took, and a system message
/// box for when the game has no window of its own to say something in.
/// </summary>
public static unsafe class SdlWindowing
{
    const uint MessageBoxError = 0x10;

    static bool loaded;
    static delegate* unmanaged[Cdecl]<byte*> currentVideoDriver;
    static delegate* unmanaged[Cdecl]<uint, byte*, byte*, nint, int> showSimpleMessageBox;

    static void Load()
    {
        if (loaded) return;
        loaded = true;
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // Found where MonoGame's own copy is, before MonoGame has loaded it.
        if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)) return;
        if (NativeLibrary.TryGetExport(sdl, "SDL_GetCurrentVideoDriver", out var driver))
            currentVideoDriver = (delegate* unmanaged[Cdecl]<byte*>)driver;
        if (NativeLibrary.TryGetExport(sdl, "SDL_ShowSimpleMessageBox", out var box))
            showSimpleMessageBox = (delegate* unmanaged[Cdecl]<uint, byte*, byte*, nint, int>)box;
    }

    /// <summary>The video driver SDL runs on ("x11", "wayland", "windows", "offscreen"...); null before SDL has one.</summary>
    public static string? VideoDriver
    {
        get
        {
            Load();
            return currentVideoDriver == null ? null : Marshal.PtrToStringUTF8((nint)currentVideoDriver());
        }
    }

    /// <summary>
    /// SDL falls back to drawing off screen when there is no display to show a window on: the game would run
    /// unseen. True for such a driver, unless the environment asked for it by name.
    /// </summary>
    public static bool DriverShowsNothing(string? driver) =>
        driver is "offscreen" or "dummy" &&
        !string.Equals(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"), driver, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Shows an error box with one button and waits until the player closes it. False when no box could be shown
    /// (no display): the caller's console and log are then all there is.
    /// </summary>
    public static bool ShowError(string title, string message)
    {
        Load();
        if (showSimpleMessageBox == null) return false;
        var t = System.Text.Encoding.UTF8.GetBytes(title + "\0");
        var m = System.Text.Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* tp = t, mp = m)
            return showSimpleMessageBox(MessageBoxError, tp, mp, 0) == 0;
    }
}
