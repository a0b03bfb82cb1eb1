using System.Numerics;

namespace Engine;

/// <summary>The enabled 2D colliders of a world, and point queries over them.</summary>
public sealed class Colliders2D
{
    private readonly List<BoxCollider2D> colliders = new();

    /// <summary>The world's colliders; the first use also joins the click router to the frame.</summary>
    public static Colliders2D Of(World world)
    {
        var existing = world.GetService<Colliders2D>();
        if (existing is not null) return existing;
        var made = new Colliders2D();
        world.SetService(made);
        ClickRouter2D.Join(world, made);
        return made;
    }

    internal void Add(BoxCollider2D c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(BoxCollider2D c) => colliders.Remove(c);

    /// <summary>
    /// Every collider under the world point, topmost first: higher sorting order, then nearer the camera
    /// (lower z), then the later made.
    /// </summary>
    public void OverlapPointAll(Vector2 worldPoint, List<BoxCollider2D> results)
    {
        results.Clear();
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && c.OverlapPoint(worldPoint)) results.Add(c);
        if (results.Count > 1) results.Sort(Topmost);
    }

    private static int Topmost(BoxCollider2D a, BoxCollider2D b)
    {
        int order = b.SortingOrder.CompareTo(a.SortingOrder);
        if (order != 0) return order;
        int z = a.Transform.Position.Z.CompareTo(b.Transform.Position.Z);
        if (z != 0) return z;
        return b.creationIndex.CompareTo(a.creationIndex);
    }
}
