using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The X11 side of SDL's window, where the game runs on X: its display connection and window, read from the
/// copy of SDL that MonoGame loaded. Elsewhere (Windows, macOS, Wayland) there is none and callers go on without.
/// </summary>
static unsafe class X11Window
{
    const int SubsystemX11 = 2;

    static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> getWmInfo = Find();

    static delegate* unmanaged[Cdecl]<IntPtr, byte*, int> Find()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (NativeLibrary.TryLoad("libSDL2-2.0.so.0", out var sdl) && NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var f))
            return (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)f;
        return null;
    }

    /// <summary>The X display and window behind an SDL window; false when it is not an X11 window.</summary>
    public static bool TryGet(IntPtr sdlWindow, out IntPtr display, out nuint window)
    {
        display = IntPtr.Zero;
        window = 0;
        if (getWmInfo == null || sdlWindow == IntPtr.Zero) return false;
        // SDL_SysWMinfo: the SDL version it is filled for (2.0.0 is enough for X11's part), the subsystem,
        // then X11's display and window.
        var info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        info[0] = 2;
        if (getWmInfo(sdlWindow, info) != 1 || *(int*)(info + 4) != SubsystemX11) return false;
        display = *(IntPtr*)(info + 8);
        window = *(nuint*)(info + 16);
        return display != IntPtr.Zero && window != 0;
    }

    [DllImport("libX11.so.6")] static extern int XSetWindowBackground(IntPtr display, nuint window, nuint pixel);
    [DllImport("libX11.so.6")] static extern nuint XBlackPixel(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);

    /// <summary>
    /// Has the X server fill whatever of the window it shows before the game drew it (the strip a resize
    /// uncovers) black, the bars' colour, rather than leaving what was behind the window (often white).
    /// </summary>
    public static void ExposeBlack(IntPtr sdlWindow)
    {
        if (!TryGet(sdlWindow, out var display, out var window)) return;
        try
        {
            _ = XSetWindowBackground(display, window, XBlackPixel(display, XDefaultScreen(display)));
            _ = XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Window: no libX11 to set the window's background: {0}", e.Message);
        }
    }
}
