using System.Runtime.InteropServices;

namespace Game.PlayTests;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW message);
/// xdotool can only destroy or kill, which is not how a player closes the game.
/// </summary>
static class X11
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

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(nint display, byte[] name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent e);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);

    public static void RequestClose(ulong window)
    {
        nint display = XOpenDisplay(0);
        Assert.True(display != 0, "cannot open the X display");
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
