using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Shows parts of the window's back buffer by copying them to the screen (GLX's MESA_copy_sub_buffer), without
/// a swap: the back buffer then keeps every pixel it had, a promise a swap never makes, so a frame that changed
/// a little draws and shows that little. Found only where the GL context's display lists the extension.
/// </summary>
sealed unsafe class SubBufferCopy
{
    const string Extension = "GLX_MESA_copy_sub_buffer";

    readonly delegate* unmanaged[Cdecl]<IntPtr> currentDisplay;
    readonly delegate* unmanaged[Cdecl]<nuint> currentDrawable;
    readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void> copy;

    SubBufferCopy(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        currentDisplay = (delegate* unmanaged[Cdecl]<IntPtr>)display;
        currentDrawable = (delegate* unmanaged[Cdecl]<nuint>)drawable;
        this.copy = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, int, void>)copy;
    }

    /// <summary>The copy for the GL context current on this thread; null where the driver does not offer it
    /// (another system, EGL, a driver without the extension).</summary>
    public static SubBufferCopy? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var query)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var address))
            return null;
        var dpy = ((delegate* unmanaged[Cdecl]<IntPtr>)display)();
        if (dpy == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<nuint>)drawable)() == 0) return null;
        int screen;
        try { screen = XDefaultScreen(dpy); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        // The display's own list, server and client together: a name the library knows is not enough.
        var names = Marshal.PtrToStringAnsi(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)query)(dpy, screen)) ?? "";
        if (!names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(Extension)) return null;
        var name = "glXCopySubBufferMESA\0"u8;
        IntPtr function;
        fixed (byte* p = name) function = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)address)(p);
        return function == IntPtr.Zero ? null : new SubBufferCopy(display, drawable, function);
    }

    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    /// <summary>
    /// Shows the rectangles (y down) of a back buffer <paramref name="height"/> pixels high; the copy flushes
    /// the drawing before it. Each is cut to the window as the X server has it, which may be smaller than the
    /// back buffer for a moment (a resize on its way, fullscreen refused without a window manager): a copy
    /// reaching past the window would be an X error.
    /// </summary>
    public bool Show(IReadOnlyList<PixelRect> rectangles, int height)
    {
        var dpy = currentDisplay();
        var drawable = currentDrawable();
        if (dpy == IntPtr.Zero || drawable == 0) return false;
        if (XGetGeometry(dpy, drawable, out _, out _, out _, out uint windowWidth, out uint windowHeight, out _, out _) == 0) return false;
        var window = new PixelRect(0, 0, (int)windowWidth, (int)windowHeight);
        foreach (var r in rectangles)
        {
            // GL's rows count from the bottom of the back buffer.
            var gl = PixelRect.Intersect(new PixelRect(r.X, height - r.Bottom, r.Width, r.Height), window);
            if (!gl.IsEmpty) copy(dpy, drawable, gl.X, gl.Y, gl.Width, gl.Height);
        }
        return true;
    }
}
