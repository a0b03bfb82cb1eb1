using System.Numerics;

namespace Engine;

public enum InputEventKind : byte
{
    PointerMove,
    ButtonDown,
    ButtonUp,
    KeyDown,
}

/// <summary>
/// One thing the player did, in the order it happened. Position is in logical-canvas units
/// (1920 x 1080, y up, origin lower left); Button is 0 for the primary button (or first touch),
/// 1 for the secondary, 2 for the middle one.
/// </summary>
public readonly struct InputEvent
{
    public readonly InputEventKind Kind;
    public readonly Vector2 Position;
    public readonly int Button;
    public readonly Key Key;

    public InputEvent(InputEventKind kind, Vector2 position, int button = 0, Key key = Key.None)
    {
        Kind = kind;
        Position = position;
        Button = button;
        Key = key;
    }

    public override string ToString() => Kind == InputEventKind.KeyDown
        ? $"KeyDown {Key}"
        : $"{Kind} {Button} at ({Position.X:0.#}, {Position.Y:0.#})";
}
