using System.Numerics;

namespace Engine;

/// <summary>The enabled 2D colliders of a world, and point queries over them.</summary>
public sealed class Colliders2D
{
    readonly List<BoxCollider2D> colliders = new();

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
    /// Every collider under the world point, topmost first, as the sprites are drawn: higher sorting order,
    /// then later in draw order (scene order, depth first: children over their parent, later siblings over
    /// earlier ones). Depth (z) plays no part, as it plays none in drawing.
    /// </summary>
    public void OverlapPointAll(Vector2 worldPoint, List<BoxCollider2D> results)
    {
        results.Clear();
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && c.OverlapPoint(worldPoint)) results.Add(c);
        if (results.Count < 2) return;
        // Draw order is only needed among the hits, so it is found for them alone.
        var world = results[0].GameObject.World;
        int sequence = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Number(roots[i].Transform, results, ref sequence);
        results.Sort(Topmost);
    }

    static void Number(Transform t, List<BoxCollider2D> hits, ref int sequence)
    {
        int at = sequence++;
        foreach (var hit in hits)
            if (hit.Transform == t) hit.drawSequence = at;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Number(children[i], hits, ref sequence);
    }

    static int Topmost(BoxCollider2D a, BoxCollider2D b)
    {
        int order = b.SortingOrder.CompareTo(a.SortingOrder);
        return order != 0 ? order : b.drawSequence.CompareTo(a.drawSequence);
    }
}
