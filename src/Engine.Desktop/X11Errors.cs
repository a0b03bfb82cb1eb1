using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Xlib's own answer to an error from the X server is to print it and end the process (exit code 1), which
/// leaves nothing in the game's log; a display that goes away mid-game ends it the same way. These handlers
/// take their place before the window is made: an error the server sends back is logged and the game goes on
/// (the window's start-up turns one into a failure to open the window), and a lost display is logged before
/// the game ends, as Xlib insists. SDL's own handlers, set around the calls it expects to fail, pass on to these.
/// </summary>
public static unsafe class X11Errors
{
    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    /// <summary>The exit code after the display was lost.</summary>
    public const int LostDisplayExitCode = 5;

    /// <summary>Errors logged one by one; a server that keeps sending them is not let fill the log.</summary>
    const int LoggedErrors = 20;

    static nint xlib;
    static delegate* unmanaged[Cdecl]<nint, int, byte*, int, int> getErrorText;
    static volatile string? firstError;
    static int errors;

    /// <summary>The first error the X server sent back since <see cref="Forget"/>; null when none came.</summary>
    public static string? FirstError => firstError;

    /// <summary>Forgets the errors seen so far.</summary>
    public static void Forget() => firstError = null;

    /// <summary>Puts the handlers in place on a system with Xlib; elsewhere does nothing.</summary>
    public static void Install()
    {
        if (xlib != 0 || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out xlib)) return;
        if (!NativeLibrary.TryGetExport(xlib, "XSetErrorHandler", out var setError) ||
            !NativeLibrary.TryGetExport(xlib, "XSetIOErrorHandler", out var setIOError))
            return;
        if (NativeLibrary.TryGetExport(xlib, "XGetErrorText", out var text))
            getErrorText = (delegate* unmanaged[Cdecl]<nint, int, byte*, int, int>)text;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>, nint>)setError)(&OnError);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)setIOError)(&OnIOError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int OnError(nint display, XErrorEvent* e)
    {
        try
        {
            var what = $"X error {ErrorText(display, e->ErrorCode)} (code {e->ErrorCode}) from request {e->RequestCode}.{e->MinorCode}, resource 0x{e->ResourceId:x}";
            firstError ??= what;
            int count = Interlocked.Increment(ref errors);
            if (count <= LoggedErrors) Log.Error("Window: {0}", what);
            if (count == LoggedErrors) Log.Error("Window: the X server keeps sending errors; the next ones are not logged");
        }
        catch
        {
            // Nothing may leave a native callback.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int OnIOError(nint display)
    {
        try
        {
            Log.Error("Window: the connection to the display was lost; the game ends");
        }
        catch
        {
        }
        // Xlib ends the process when this returns; ending it here gives the code a player's script can read.
        // At once, as Xlib would: the runtime's orderly exit would run handlers that talk to the lost display.
        ExitNow(LostDisplayExitCode);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void ExitNow(int code);

    static string ErrorText(nint display, byte code)
    {
        if (getErrorText == null) return "";
        var buffer = stackalloc byte[256];
        buffer[0] = 0;
        getErrorText(display, code, buffer, 256);
        return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }
}
