using System.Runtime.InteropServices;

namespace Game.PlayTests;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW message);
/// xdotool can only destroy or kill, which is not how a player closes the game. Reads what the screen shows
/// where the game's window is, and where the window is, as the X server holds them.
/// </summary>
static unsafe class X11
{
    const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential)]
    struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    /// <summary>XEvent is a union of 24 longs; the client message is its first member.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    struct XEvent
    {
        [FieldOffset(0)] public ClientMessageEvent Client;
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(byte[] name);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(nint display, byte[] name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent e);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] static extern int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [DllImport("libX11.so.6")] static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport("libX11.so.6")] static extern XImage* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport("libX11.so.6")] static extern int XDestroyImage(XImage* image);
    [DllImport("libSDL2-2.0.so.0")] static extern int SDL_GetWindowWMInfo(nint window, byte* info);

    /// <summary>The head of Xlib's XImage, as far as the pixels need.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    const int ZPixmap = 2;

    /// <summary>
    /// What the screen shows over an SDL window right now, as RGBA rows from the top: the part of the root
    /// window the window covers. It asks on SDL's own connection, so everything the game sent before (its
    /// last picture, a resize) has been handled by the server first.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) CaptureWindow(nint sdlWindow)
    {
        // SDL_SysWMinfo: the version SDL should fill it for, the subsystem, then X11's display and window.
        var info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        info[0] = 2;
        Assert.True(SDL_GetWindowWMInfo(sdlWindow, info) == 1, "SDL gives no window information");
        Assert.True(*(int*)(info + 4) == 2, "the window is not an X11 window");
        return Capture(*(nint*)(info + 8), *(nuint*)(info + 16));
    }

    /// <summary>The same for a window of another process, by its X id, on the named display (":N").</summary>
    public static (int Width, int Height, byte[] Rgba) CaptureWindow(string displayName, ulong window)
    {
        nint display = Open(displayName);
        try
        {
            return Capture(display, (nuint)window);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Where a window's client area is on the screen and its size, as the X server has them.</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string displayName, ulong window)
    {
        nint display = Open(displayName);
        try
        {
            Assert.True(XGetGeometry(display, (nuint)window, out _, out _, out _, out uint width, out uint height, out _, out _) != 0, "the window has no geometry");
            Assert.True(XTranslateCoordinates(display, (nuint)window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _) != 0, "the window is not on the screen");
            return (x, y, (int)width, (int)height);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    static nint Open(string displayName)
    {
        nint display = XOpenDisplay(System.Text.Encoding.ASCII.GetBytes(displayName + "\0"));
        Assert.True(display != 0, $"cannot open the X display {displayName}");
        return display;
    }

    static (int Width, int Height, byte[] Rgba) Capture(nint display, nuint window)
    {
        _ = XSync(display, 0);
        nuint root = XDefaultRootWindow(display);
        Assert.True(XGetGeometry(display, window, out _, out _, out _, out uint width, out uint height, out _, out _) != 0, "the window has no geometry");
        Assert.True(XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _) != 0, "the window is not on the screen");
        var image = XGetImage(display, root, x, y, width, height, ~(nuint)0, ZPixmap);
        Assert.True(image != null, $"the screen could not be read at ({x}, {y}) {width}x{height}");
        try
        {
            Assert.True(image->BitsPerPixel is 24 or 32 && image->ByteOrder == 0 && image->RedMask == 0xFF0000 && image->BlueMask == 0xFF,
                $"a screen of {image->BitsPerPixel} bits per pixel, masks {image->RedMask:X}/{image->BlueMask:X}");
            int bytes = image->BitsPerPixel / 8;
            var rgba = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
            {
                byte* line = image->Data + row * image->BytesPerLine;
                for (int col = 0; col < width; col++)
                {
                    byte* p = line + col * bytes; // least significant byte first: blue, green, red
                    int o = (int)(row * width + col) * 4;
                    rgba[o] = p[2];
                    rgba[o + 1] = p[1];
                    rgba[o + 2] = p[0];
                    rgba[o + 3] = 255;
                }
            }
            return ((int)width, (int)height, rgba);
        }
        finally
        {
            _ = XDestroyImage(image);
        }
    }

    /// <summary>The X window behind an SDL window, for tools that take an X window id.</summary>
    public static ulong WindowId(nint sdlWindow)
    {
        var info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        info[0] = 2;
        Assert.True(SDL_GetWindowWMInfo(sdlWindow, info) == 1, "SDL gives no window information");
        return *(ulong*)(info + 16);
    }

    [DllImport("libX11.so.6")] static extern int XSetWindowBackground(nint display, nuint window, nuint pixel);
    [DllImport("libX11.so.6")] static extern int XClearWindow(nint display, nuint window);
    [DllImport("libX11.so.6")] static extern nuint XWhitePixel(nint display, int screen);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(nint display);

    /// <summary>Paints the desktop behind the windows white, as many desktops are, on the SDL window's own connection.</summary>
    public static void WhiteDesktop(nint sdlWindow)
    {
        var info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        info[0] = 2;
        Assert.True(SDL_GetWindowWMInfo(sdlWindow, info) == 1, "SDL gives no window information");
        nint display = *(nint*)(info + 8);
        nuint root = XDefaultRootWindow(display);
        _ = XSetWindowBackground(display, root, XWhitePixel(display, XDefaultScreen(display)));
        _ = XClearWindow(display, root);
        _ = XSync(display, 0);
    }

    /// <summary>Asks the window on the named display (":N") to close.</summary>
    public static void RequestClose(string displayName, ulong window)
    {
        nint display = Open(displayName);
        try
        {
            var e = new XEvent();
            e.Client.Type = ClientMessage;
            e.Client.Display = display;
            e.Client.Window = (nuint)window;
            e.Client.MessageType = XInternAtom(display, "WM_PROTOCOLS\0"u8.ToArray(), 0);
            e.Client.Format = 32;
            e.Client.Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW\0"u8.ToArray(), 0);
            Assert.True(XSendEvent(display, (nuint)window, 0, 0, ref e) != 0, "XSendEvent failed");
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
