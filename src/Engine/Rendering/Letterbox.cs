using System.Numerics;

namespace Engine;

/// <summary>
/// Where the logical canvas sits in a window of any size: as large as fits, its shape kept, centred with
/// bars on the two free sides. Window coordinates are pixels from the top left, y down.
/// </summary>
public readonly struct Letterbox : IEquatable<Letterbox>
{
    public readonly int X, Y, Width, Height;

    public Letterbox(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / (float)DrawList.CanvasWidth, windowHeight / (float)DrawList.CanvasHeight);
        int width = Math.Min(windowWidth, (int)MathF.Round(DrawList.CanvasWidth * scale));
        int height = Math.Min(windowHeight, (int)MathF.Round(DrawList.CanvasHeight * scale));
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window point in logical-canvas units (y up); points on the bars fall outside the canvas.</summary>
    public Vector2 WindowToCanvas(float x, float y)
    {
        if (Width == 0 || Height == 0) return Vector2.Zero;
        return new Vector2(
            (x - X) * DrawList.CanvasWidth / Width,
            DrawList.CanvasHeight - (y - Y) * DrawList.CanvasHeight / Height);
    }

    public bool Equals(Letterbox other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override bool Equals(object? obj) => obj is Letterbox other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Letterbox a, Letterbox b) => a.Equals(b);
    public static bool operator !=(Letterbox a, Letterbox b) => !a.Equals(b);

    public override string ToString() => $"{Width}x{Height} at ({X}, {Y})";
}
