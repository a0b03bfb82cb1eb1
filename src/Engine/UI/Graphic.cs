using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rect: a colour, and whether the pointer can hit it. A graphic that is
/// a raycast target blocks what lies below it even when nothing on it handles the pointer.
/// </summary>
public abstract class Graphic : Component, IAlphaTarget
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>The colour's alpha, so fades and tweens can drive a graphic like a sprite.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    /// <summary>A control's current state tint (pressed, disabled), multiplied into <see cref="Color"/> when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour it draws in now: its colour, the state tint and the groups' opacity.</summary>
    public Color DrawColor(in UIState state)
    {
        var c = Color * StateTint;
        c.A *= state.Alpha;
        return c;
    }

    /// <summary>True when a canvas point falls inside its rect.</summary>
    public virtual bool Raycast(Vector2 point) => RectTransform is { } rt && rt.ContainsWorldPoint(point);
}
