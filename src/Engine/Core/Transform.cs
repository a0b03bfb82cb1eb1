/*
 * Links scene nodes into a tree and derives world placement from local values on demand. Setters
 * store a local value and call Invalidate, which marks the branch dirty; the next read of
 * WorldMatrix or Position runs Recompute, which pulls the parent's matrix first. A clean transform
 * therefore has clean ancestors, and a dirty one has dirty descendants. SetParent changes links,
 * root list, cache and active flag together, and virtual hooks let subclasses such as
 * RectTransform follow along.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position (world units; z only orders), rotation about z in degrees and scale, relative to the parent.
/// The world matrix is cached and invalidated down the tree on change.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    Transform? parent;
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;
    Matrix3x2 worldMatrix;
    /// <summary>
    /// Kept beside the matrix because a Matrix3x2 has no room for z.
    /// </summary>
    float worldZ;
    bool dirty = true;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    /// <summary>
    /// Unlike rotation and scale, a new position also calls OnLocalPositionChanged, from which
    /// RectTransform works out its anchored position again.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); OnLocalPositionChanged(); } }
    /// <summary>Rotation about z, degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }

    /// <summary>
    /// Vectors multiply from the left, so scale applies first, then rotation, then translation.
    /// With scale 2, rotation 90 and position (10, 0), the point (1, 0) becomes (2, 0), then (0,
    /// 2), then (10, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale.X, localScale.Y)
        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);

    /// <summary>Local to world, for drawing and hit tests.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (dirty) Recompute();
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (dirty) Recompute();
            return new Vector3(worldMatrix.Translation, worldZ);
        }
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            // Takes the world point back into the parent's space. Z is handled by subtraction:
            // world z 7 under a parent at 5 is stored as 2.
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - parent.Position.Z);
        }
    }

    public float Rotation
    {
        // Sums the angles up the chain without wrapping, so 270 under 180 reads as 450.
        get => parent is null ? localRotation : parent.Rotation + localRotation;
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    public Vector3 LossyScale
    {
        get
        {
            // Multiplies the scales per axis up the chain and leaves rotation out of account.
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    void Recompute()
    {
        var local = LocalMatrix;
        if (parent is null) { worldMatrix = local; worldZ = localPosition.Z; }
        else { worldMatrix = local * parent.WorldMatrix; worldZ = localPosition.Z + parent.Position.Z; }
        dirty = false;
    }

    protected internal void Invalidate()
    {
        // A dirty transform already has dirty descendants, so the walk can stop here. Repeated
        // setters between two reads then cost almost nothing.
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.Invalidate();
        OnInvalidated();
    }

    /// <summary>Hook for subclasses whose derived geometry depends on the world matrix.</summary>
    protected virtual void OnInvalidated() { }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent || newParent == this) return;
        // Climbs from the new parent to its root. A loop in the tree would leave Root and the
        // recursive walks without an end.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("Cannot parent a transform under its own child");

        Vector3 worldPos = default; float worldRot = 0; Vector3 worldScale = default;
        // Must be read before the links change, because all three depend on the old parent.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var world = GameObject.World;
        if (parent is null) world.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        // A live transform sent under a destroyed parent becomes a root instead; one that is
        // itself destroyed may still go there.
        parent = newParent is not null && newParent.destroyed && !destroyed ? null : newParent;
        if (parent is null) world.AddRoot(GameObject);
        else parent.children.Add(this);

        // Clearing the flag first makes Invalidate run in full even if the cache was already
        // stale, so OnInvalidated fires for the move.
        dirty = false;
        Invalidate();
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Written straight to the fields, as the cache is already dirty. A world scale of 6
            // under a parent scale of 2 gives 3.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localRotation = parent is null ? worldRot : worldRot - parent.Rotation;
            Position = worldPos;
        }
        OnParentChanged(worldPositionStays);
        // The new parent may differ in active state, so the flag is worked out again once the
        // links are final.
        GameObject.RefreshActive();
    }

    /// <summary>
    /// A zero parent scale returns the world value undivided, which keeps infinity and NaN out of
    /// the local scale.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Hook for subclasses that keep their own form of the local position.</summary>
    protected virtual void OnLocalPositionChanged() { }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    /// <summary>Moves it among its siblings (the world's root objects, for a root), which changes the draw order.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is null)
        {
            GameObject.World.SetRootIndex(GameObject, index);
            return;
        }
        list.Remove(this);
        // The clamp uses the count after removal. Among four siblings int.MaxValue becomes 3,
        // which appends at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name or by a slash-separated path of names ("Panel/R_Ok_Button").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "A//B" equals "A/B" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first live child with the name and does not back up: if a later part is
            // missing below it, a second child of the same name is not tried.
            foreach (var c in t.children)
                if (!c.destroyed && c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for the first with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // Skips a destroyed child together with its whole branch.
            if (c.destroyed) continue;
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Path of names from the root, for messages.</summary>
    public string Path => parent is null ? GameObject.Name : parent.Path + "/" + GameObject.Name;
}
