using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the player did this frame. The world fills it in the first step of every frame from
/// <see cref="Source"/>, before the input runners dispatch it; game code reads it from any hook of that frame.
/// A press and a release that both arrive within one frame both count: the button reads as gone down
/// and come up this frame, and is not held afterwards.
/// </summary>
public static class Input
{
    /// <summary>Buttons tracked: 0 primary (or first touch), 1 secondary, 2 middle.</summary>
    public const int ButtonCount = 3;

    static readonly List<InputEvent> events = new(64);
    static readonly bool[] held = new bool[ButtonCount];
    static readonly bool[] down = new bool[ButtonCount];
    static readonly bool[] up = new bool[ButtonCount];
    static readonly bool[] keysDown = new bool[256];
    static IInputSource? source;
    static World? sourceWorld, lastWorld;

    /// <summary>
    /// The source the current world drains each frame; it belongs to the world current when it was set,
    /// so a later world (the next test) never reads a script left behind. Setting it forgets all state.
    /// </summary>
    public static IInputSource? Source
    {
        get => source;
        set
        {
            source = value;
            sourceWorld = World.Current;
            Reset();
        }
    }

    /// <summary>Last known pointer position in logical-canvas units (1920 x 1080, y up, origin lower left).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>This frame's events in arrival order, for handlers that need each press at its own place.</summary>
    public static ReadOnlySpan<InputEvent> Events => CollectionsMarshal.AsSpan(events);

    public static bool GetButtonDown(int button) => (uint)button < ButtonCount && down[button];

    public static bool GetButton(int button) => (uint)button < ButtonCount && held[button];

    public static bool GetButtonUp(int button) => (uint)button < ButtonCount && up[button];

    public static bool GetKeyDown(Key key) => (uint)key < keysDown.Length && keysDown[(int)key];

    /// <summary>Frame step 1: forgets last frame's edges and takes in what the source has queued since.</summary>
    internal static void ReadFrame(World world)
    {
        if (world != lastWorld)
        {
            lastWorld = world;
            Reset();
        }
        events.Clear();
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(keysDown);
        if (sourceWorld == world) source?.Drain(events);
        foreach (var e in Events) Apply(e);
    }

    static void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.ButtonDown when (uint)e.Button < ButtonCount:
                PointerPosition = e.Position;
                down[e.Button] = true;
                held[e.Button] = true;
                break;
            case InputEventKind.ButtonUp when (uint)e.Button < ButtonCount:
                PointerPosition = e.Position;
                up[e.Button] = true;
                held[e.Button] = false;
                break;
            case InputEventKind.KeyDown when (uint)e.Key < keysDown.Length:
                keysDown[(int)e.Key] = true;
                break;
        }
    }

    static void Reset()
    {
        events.Clear();
        Array.Clear(held);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(keysDown);
        PointerPosition = Vector2.Zero;
    }
}
