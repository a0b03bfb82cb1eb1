/*
 * Stores a rectangle as a corner and a size and derives the far edges from them on each read.
 * Sizes are not checked, so a negative one puts XMax or YMax below X or Y.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle, y up: (X, Y) is the lower-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Expects ordered corners; swapped ones give negative sizes.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The part two rectangles share; when they do not meet, an empty rectangle at the nearer corner.</summary>
    public static Rect Intersection(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Raising max to at least min keeps the size from going negative: spans 0..4 and 6..8 give
        // min 6 and max 6, so width 0.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return MinMax(min, max);
    }

    /// <summary>
    /// All four edges count as inside, so an empty rectangle still contains its own corner.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Strict comparisons: rectangles that only touch along an edge do not overlap, though Contains
    /// accepts the shared points for both.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, w:{Width}, h:{Height})";
}
