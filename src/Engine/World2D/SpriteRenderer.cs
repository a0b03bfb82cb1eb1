using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite in the world at its transform, its pivot on the transform's position, at the sprite's
/// pixels per unit (100: a 200-pixel sprite is 2 units). Higher sorting orders draw over lower ones.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable, IAlphaTarget
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public int SortingOrder;
    public bool FlipX, FlipY;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    /// <summary>The sprite's rectangle in the object's own units (pivot at the origin); empty without a sprite.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is null) return default;
            var size = Sprite.BoundsSize;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The axis-aligned box the drawn sprite covers in world units.</summary>
    public Rect Bounds
    {
        get
        {
            if (Sprite is null) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            var local = LocalBounds;
            var m = Transform.WorldMatrix;
            var a = Vector2.Transform(local.Min, m);
            var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
            var c = Vector2.Transform(local.Max, m);
            var d = Vector2.Transform(new Vector2(local.X, local.YMax), m);
            return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public void Draw(DrawList list)
    {
        if (Sprite is null) return;
        var local = LocalBounds;
        var m = Transform.WorldMatrix;
        if (FlipX || FlipY)
        {
            // Mirror about the pivot, so the sprite stays where it stands.
            m = Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1) * m;
        }
        list.AddQuad(DrawSpace.World, SortingOrder, m, local, Sprite.Texture, default, Color);
    }
}
