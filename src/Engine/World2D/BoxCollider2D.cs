using System.Numerics;

namespace Engine;

/// <summary>
/// A box the pointer can hit, in the object's own units around its position. Added at run time it takes
/// the size of the object's sprite, or 1 x 1 without one.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    /// <summary>Its place in the draw order, found while sorting hits.</summary>
    internal int drawSequence;

    protected internal override void Awake()
    {
        if (GetComponent<SpriteRenderer>() is { Sprite: { } sprite } renderer)
        {
            var local = renderer.LocalBounds;
            Size = local.Size;
            Offset = local.Center;
        }
    }

    protected internal override void OnEnable() => Colliders2D.Of(GameObject.World).Add(this);
    protected internal override void OnDisable() => Colliders2D.Of(GameObject.World).Remove(this);

    /// <summary>The sorting order the pointer sees it at: that of the sprite on the same object.</summary>
    public int SortingOrder => GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;

    public bool OverlapPoint(Vector2 worldPoint)
    {
        var m = Transform.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inverse)) return false; // scaled to nothing
        var p = Vector2.Transform(worldPoint, inverse) - Offset;
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }
}
