using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the player did this frame, in the current world. Each world keeps its own source and state (as it
/// keeps its own clock and tweens) and fills it in the first step of every frame, before the input runners
/// dispatch it; game code reads it from any hook of that frame. A press and a release that both arrive
/// within one frame both count: the button reads as gone down and come up this frame, and is not held
/// afterwards. With no world running everything reads as untouched.
/// </summary>
public static class Input
{
    /// <summary>Buttons tracked: 0 primary (or first touch), 1 secondary, 2 middle.</summary>
    public const int ButtonCount = 3;

    static InputState? State => World.Current?.GetService<InputState>();

    /// <summary>
    /// The source the current world drains each frame; another world never reads it. Setting it forgets the
    /// world's input state.
    /// </summary>
    public static IInputSource? Source
    {
        get => State?.Source;
        set
        {
            var world = World.Current;
            if (world is null)
            {
                if (value is null) return;
                throw new InvalidOperationException("No world is running to read the input source");
            }
            var state = InputState.Of(world);
            state.Source = value;
            state.Reset();
        }
    }

    /// <summary>Last known pointer position in logical-canvas units (1920 x 1080, y up, origin lower left).</summary>
    public static Vector2 PointerPosition => State?.PointerPosition ?? Vector2.Zero;

    /// <summary>This frame's events in arrival order, for handlers that need each press at its own place.</summary>
    public static ReadOnlySpan<InputEvent> Events => State is { } s ? CollectionsMarshal.AsSpan(s.Events) : default;

    public static bool GetButtonDown(int button) => (uint)button < ButtonCount && State is { } s && s.Down[button];

    public static bool GetButton(int button) => (uint)button < ButtonCount && State is { } s && s.Held[button];

    public static bool GetButtonUp(int button) => (uint)button < ButtonCount && State is { } s && s.Up[button];

    public static bool GetKeyDown(Key key) => (uint)key < InputState.KeyCount && State is { } s && s.KeysDown[(int)key];

    /// <summary>Frame step 1: forgets last frame's edges and takes in what the world's source has queued since.</summary>
    internal static void ReadFrame(World world) => InputState.Of(world).ReadFrame();
}

/// <summary>One world's input: its source and what that source delivered this frame.</summary>
sealed class InputState
{
    public const int KeyCount = 256;

    public readonly List<InputEvent> Events = new(64);
    public readonly bool[] Held = new bool[Input.ButtonCount];
    public readonly bool[] Down = new bool[Input.ButtonCount];
    public readonly bool[] Up = new bool[Input.ButtonCount];
    public readonly bool[] KeysDown = new bool[KeyCount];
    public IInputSource? Source;
    public Vector2 PointerPosition;

    public static InputState Of(World world) => world.GetOrAddService(static () => new InputState());

    public void ReadFrame()
    {
        Events.Clear();
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(KeysDown);
        Source?.Drain(Events);
        foreach (var e in CollectionsMarshal.AsSpan(Events)) Apply(e);
    }

    void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.ButtonDown when (uint)e.Button < Input.ButtonCount:
                PointerPosition = e.Position;
                Down[e.Button] = true;
                Held[e.Button] = true;
                break;
            case InputEventKind.ButtonUp when (uint)e.Button < Input.ButtonCount:
                PointerPosition = e.Position;
                Up[e.Button] = true;
                Held[e.Button] = false;
                break;
            case InputEventKind.KeyDown when (uint)e.Key < KeyCount:
                KeysDown[(int)e.Key] = true;
                break;
        }
    }

    public void Reset()
    {
        Events.Clear();
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(KeysDown);
        PointerPosition = Vector2.Zero;
    }
}
