using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// The window's input as a queue of events, so a press and a release that both land between two frames
/// still count as a click.
/// <para>
/// MonoGame 3.8.6 only offers polled state for the mouse (Mouse.GetState reads SDL's current button
/// mask), which loses such a click. Its own event loop drains SDL's queue, so we cannot read that queue
/// ourselves either. SDL_AddEventWatch is the supported way in: SDL calls the watch for every event as it
/// enters the queue, whoever polls it later. We open SDL by its soname, which returns the copy MonoGame
/// already loaded (the dynamic loader matches loaded libraries by soname), and check that this copy has
/// video running; if it does not (an unusual build that loaded SDL some other way), we say so once and
/// fall back to comparing polled state between frames.
/// </para>
/// Keys come through the same watch, so key repeats can be told apart and ignored.
/// </summary>
public sealed unsafe class SdlInputSource : IInputSource, IDisposable
{
    const uint WindowEvent = 0x200, KeyDownEvent = 0x300, MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402;
    const uint InitVideo = 0x20;
    const ushort AltModifiers = 0x0300;

    /// <summary>An event as SDL gave it: window coordinates, mapped to the canvas when drained.</summary>
    readonly record struct Raw(InputEventKind Kind, int X, int Y, int Button, Key Key, bool Alt);

    readonly object gate = new();
    readonly List<Raw> queue = new(64);
    readonly List<Raw> draining = new(64);
    readonly Func<Letterbox> letterbox;
    readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> delEventWatch;
    GCHandle self;
    MouseState lastMouse;
    KeyboardState lastKeys;

    /// <summary>True when F11 or Alt+Enter was pressed since the host last looked.</summary>
    public bool FullscreenToggleRequested { get; set; }

    volatile bool redrawRequested;

    /// <summary>
    /// True when the window was shown, uncovered, restored or resized since the host last looked: what it
    /// showed may be gone, so the next frame is drawn even if nothing in it changed.
    /// </summary>
    public bool RedrawRequested { get => redrawRequested; set => redrawRequested = value; }

    /// <summary>True when events come from the SDL watch, false when polled state stands in.</summary>
    public bool Queued { get; }

    /// <param name="letterbox">Where the canvas sits in the window now, in window coordinates.</param>
    public SdlInputSource(Func<Letterbox> letterbox)
    {
        this.letterbox = letterbox;
        if (!TryOpenSdl(out var sdl)) return;
        var wasInit = (delegate* unmanaged[Cdecl]<uint, uint>)NativeLibrary.GetExport(sdl, "SDL_WasInit");
        if ((wasInit(InitVideo) & InitVideo) == 0)
        {
            Log.Warning("Input: the SDL copy found has no video running; clicks shorter than a frame may be missed");
            return;
        }
        var addEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)
            NativeLibrary.GetExport(sdl, "SDL_AddEventWatch");
        delEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)
            NativeLibrary.GetExport(sdl, "SDL_DelEventWatch");
        self = GCHandle.Alloc(this);
        addEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(self));
        Queued = true;
    }

    static bool TryOpenSdl(out IntPtr sdl)
    {
        if (SdlLibrary.TryOpen(out sdl)) return true;
        Log.Warning("Input: {0} could not be opened; clicks shorter than a frame may be missed", SdlLibrary.Name);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // Never let an exception cross into SDL.
        try
        {
            if (GCHandle.FromIntPtr(userData).Target is SdlInputSource source) source.Take((byte*)sdlEvent);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return 1;
    }

    /// <summary>Reads the fields we need out of an SDL_Event (SDL2's stable C layout).</summary>
    void Take(byte* e)
    {
        uint type = *(uint*)e;
        Raw raw;
        switch (type)
        {
            case WindowEvent:
                // Shown, exposed, resized, size changed, restored, focus gained.
                if (e[12] is 1 or 3 or 5 or 6 or 9 or 12) redrawRequested = true;
                return;
            case MouseMotionEvent:
                raw = new Raw(InputEventKind.PointerMove, *(int*)(e + 20), *(int*)(e + 24), 0, Key.None, false);
                break;
            case MouseButtonDownEvent or MouseButtonUpEvent:
                int button = e[16] switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button < 0) return;
                raw = new Raw(type == MouseButtonDownEvent ? InputEventKind.ButtonDown : InputEventKind.ButtonUp,
                    *(int*)(e + 20), *(int*)(e + 24), button, Key.None, false);
                break;
            case KeyDownEvent:
                if (e[13] != 0) return; // a key repeat
                var key = MapSdlKey(*(int*)(e + 20));
                if (key == Key.None) return;
                raw = new Raw(InputEventKind.KeyDown, 0, 0, 0, key, (*(ushort*)(e + 24) & AltModifiers) != 0);
                break;
            default:
                return;
        }
        lock (gate) queue.Add(raw);
    }

    /// <summary>SDL keycodes: printable keys are their lower-case character, the rest 0x40000000 | scancode.</summary>
    static Key MapSdlKey(int sym) => sym switch
    {
        >= 'a' and <= 'z' => Key.A + (sym - 'a'),
        >= '0' and <= '9' => Key.D0 + (sym - '0'),
        ' ' => Key.Space,
        '\r' => Key.Enter,
        '\x1b' => Key.Escape,
        '\b' => Key.Backspace,
        '\t' => Key.Tab,
        >= 0x4000003A and <= 0x40000045 => Key.F1 + (sym - 0x4000003A),
        0x4000004F => Key.Right,
        0x40000050 => Key.Left,
        0x40000051 => Key.Down,
        0x40000052 => Key.Up,
        0x400000E0 => Key.LeftControl,
        0x400000E1 => Key.LeftShift,
        0x400000E2 => Key.LeftAlt,
        0x400000E4 => Key.RightControl,
        0x400000E5 => Key.RightShift,
        0x400000E6 => Key.RightAlt,
        _ => Key.None,
    };

    public void Drain(List<InputEvent> into)
    {
        if (Queued)
        {
            lock (gate)
            {
                draining.AddRange(queue);
                queue.Clear();
            }
        }
        else
        {
            Poll();
        }

        var box = letterbox();
        foreach (var raw in draining)
        {
            if (raw.Kind == InputEventKind.KeyDown)
            {
                if (raw.Key == Key.F11 || (raw.Key == Key.Enter && raw.Alt)) FullscreenToggleRequested = true;
                into.Add(new InputEvent(InputEventKind.KeyDown, Vector2.Zero, key: raw.Key));
            }
            else
            {
                into.Add(new InputEvent(raw.Kind, box.WindowToCanvas(raw.X, raw.Y), raw.Button));
            }
        }
        draining.Clear();
    }

    /// <summary>The fallback: differences of polled state since the last frame, as events.</summary>
    void Poll()
    {
        var mouse = Mouse.GetState();
        if (mouse.Position != lastMouse.Position)
            draining.Add(new Raw(InputEventKind.PointerMove, mouse.X, mouse.Y, 0, Key.None, false));
        PollButton(mouse.LeftButton, lastMouse.LeftButton, 0, mouse);
        PollButton(mouse.RightButton, lastMouse.RightButton, 1, mouse);
        PollButton(mouse.MiddleButton, lastMouse.MiddleButton, 2, mouse);
        lastMouse = mouse;

        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        foreach (var k in keys.GetPressedKeys())
            if (!lastKeys.IsKeyDown(k) && Enum.IsDefined((Key)(int)k))
                draining.Add(new Raw(InputEventKind.KeyDown, 0, 0, 0, (Key)(int)k, alt));
        lastKeys = keys;
    }

    void PollButton(ButtonState now, ButtonState before, int button, MouseState at)
    {
        if (now == before) return;
        draining.Add(new Raw(now == ButtonState.Pressed ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, at.X, at.Y, button, Key.None, false));
    }

    public void Dispose()
    {
        if (!self.IsAllocated) return;
        delEventWatch(&OnSdlEvent, GCHandle.ToIntPtr(self));
        self.Free();
    }
}
