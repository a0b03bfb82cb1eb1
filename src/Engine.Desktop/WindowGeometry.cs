using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// The window's size and place as the system really has them. MonoGame keeps the size it last asked for,
/// which a window manager grants some frames later, and which, with no window manager running, a fullscreen
/// request never gets at all; SDL too takes a fullscreen size as granted the moment it asks. So on X11 the
/// size and place come from the X server, elsewhere from SDL (the copy MonoGame loaded).
/// </summary>
sealed unsafe class WindowGeometry
{
    readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void> sdlGetSize, sdlGetPosition;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> sdlSetPosition;
    readonly X11? x11;
    // The X display and window behind the SDL window last asked about.
    IntPtr knownWindow, display;
    nuint xWindow;

    WindowGeometry(IntPtr size, IntPtr position, IntPtr move)
    {
        sdlGetSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)size;
        sdlGetPosition = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)position;
        sdlSetPosition = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)move;
        x11 = OperatingSystem.IsLinux() ? X11.Open() : null;
    }

    /// <summary>SDL's window functions; null (with a warning) when the library lacks one.</summary>
    public static WindowGeometry? Open()
    {
        if (SdlLibrary.TryGetExport("SDL_GetWindowSize", out var size)
            && SdlLibrary.TryGetExport("SDL_GetWindowPosition", out var position)
            && SdlLibrary.TryGetExport("SDL_SetWindowPosition", out var move))
            return new WindowGeometry(size, position, move);
        Log.Warning("Window: {0} lacks the window size functions; the game draws at the size it asked for", SdlLibrary.Name);
        return null;
    }

    /// <summary>The client area's size in the window's own coordinates, which the pointer reports in.</summary>
    public Point Size(IntPtr window)
    {
        if (OnX11(window) && x11!.Size(display, xWindow) is { } size) return size;
        int w, h;
        sdlGetSize(window, &w, &h);
        return new Point(w, h);
    }

    /// <summary>Where the window is: its client area's top-left corner on the desktop, and how far that lies
    /// inside the window manager's frame (its title bar and border).</summary>
    public (Point Client, Point InFrame) Place(IntPtr window)
    {
        if (OnX11(window) && x11!.Place(display, xWindow) is { } place) return place;
        int x, y;
        sdlGetPosition(window, &x, &y);
        return (new Point(x, y), Point.Zero);
    }

    /// <summary>
    /// Puts the client area's top-left corner back at a point of the desktop. An X window manager places a
    /// framed window's frame where the window asks to be, so the ask is the frame's corner; SDL, which would
    /// allow for the frame, does not know it under every window manager, nor while a fullscreen window has none.
    /// </summary>
    public void MoveTo(IntPtr window, (Point Client, Point InFrame) place)
    {
        if (OnX11(window)) x11!.Move(display, xWindow, place.Client - place.InFrame);
        else sdlSetPosition(window, place.Client.X, place.Client.Y);
    }

    /// <summary>Finds the X window of an SDL window, once; false when it has none (Wayland, another system).</summary>
    bool OnX11(IntPtr window)
    {
        if (x11 is null) return false;
        if (window != knownWindow)
        {
            knownWindow = window;
            if (!X11Window.TryGet(window, out display, out xWindow)) display = IntPtr.Zero;
        }
        return display != IntPtr.Zero;
    }

    /// <summary>The few Xlib calls the window's geometry needs.</summary>
    sealed class X11
    {
        readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry;
        readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, int, int, int*, int*, nuint*, int> translateCoordinates;
        readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int> queryTree;
        readonly delegate* unmanaged[Cdecl]<void*, int> free;
        readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int> moveWindow;
        readonly delegate* unmanaged[Cdecl]<IntPtr, int> flush;

        X11(IntPtr[] f)
        {
            getGeometry = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)f[0];
            translateCoordinates = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, int, int, int*, int*, nuint*, int>)f[1];
            queryTree = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int>)f[2];
            free = (delegate* unmanaged[Cdecl]<void*, int>)f[3];
            moveWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int>)f[4];
            flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)f[5];
        }

        public static X11? Open()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return null;
            string[] names = ["XGetGeometry", "XTranslateCoordinates", "XQueryTree", "XFree", "XMoveWindow", "XFlush"];
            var f = new IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++)
                if (!NativeLibrary.TryGetExport(xlib, names[i], out f[i])) return null;
            return new X11(f);
        }

        public Point? Size(IntPtr display, nuint window)
        {
            nuint root;
            int x, y;
            uint w, h, border, depth;
            return getGeometry(display, window, &root, &x, &y, &w, &h, &border, &depth) != 0 ? new Point((int)w, (int)h) : null;
        }

        public (Point Client, Point InFrame)? Place(IntPtr display, nuint window)
        {
            nuint root, child;
            int x, y, cx, cy;
            uint w, h, border, depth;
            if (getGeometry(display, window, &root, &x, &y, &w, &h, &border, &depth) == 0
                || translateCoordinates(display, window, root, 0, 0, &cx, &cy, &child) == 0)
                return null;
            // The frame is the window's ancestor just below the root; unframed, the window is its own.
            nuint top = window;
            for (int depthLeft = 16; depthLeft > 0; depthLeft--)
            {
                nuint r, parent;
                nuint* children;
                uint count;
                if (queryTree(display, top, &r, &parent, &children, &count) == 0) return null;
                if (children != null) free(children);
                if (parent == root || parent == 0) break;
                top = parent;
            }
            // A window manager takes the corner asked for as the frame's inside its own border line.
            int fx, fy;
            if (getGeometry(display, top, &root, &fx, &fy, &w, &h, &border, &depth) == 0) return null;
            return (new Point(cx, cy), new Point(cx - fx - (int)border, cy - fy - (int)border));
        }

        public void Move(IntPtr display, nuint window, Point at)
        {
            moveWindow(display, window, at.X, at.Y);
            flush(display);
        }
    }
}
