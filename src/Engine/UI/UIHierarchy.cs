using System.Numerics;

namespace Engine.UI;

/// <summary>What the tree above a graphic makes of it: where it draws, how opaque, whether it takes input.</summary>
public struct UIState
{
    /// <summary>Under a canvas at all; graphics outside a canvas neither draw nor take input.</summary>
    public bool InCanvas;
    /// <summary>Every canvas above is switched on.</summary>
    public bool CanvasOn;
    public int SortingOrder;
    /// <summary>Product of the groups' alphas.</summary>
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Interactable;
    /// <summary>The nearest hit-tester above; input reaches the graphic only when it is switched on.</summary>
    public GraphicRaycaster? Raycaster;
    /// <summary>Under a rect mask: only the part inside <see cref="Clip"/> (canvas space) draws and takes the pointer.</summary>
    public bool Clipped;
    public Rect Clip;

    public readonly bool Visible => InCanvas && CanvasOn && Alpha > 0 && !(Clipped && (Clip.Width <= 0 || Clip.Height <= 0));

    /// <summary>True when a canvas point is inside the masks above (always, without masks).</summary>
    public readonly bool ClipContains(Vector2 point) => !Clipped || Clip.Contains(point);

    /// <summary>Marks a draw item with the masks' box.</summary>
    public readonly void ApplyClip(ref DrawItem item)
    {
        item.Clipped = Clipped;
        item.Clip = Clip;
    }
    public readonly bool TakesInput => InCanvas && CanvasOn && BlocksRaycasts && Raycaster is not null && Raycaster.IsActiveAndEnabled;
}

/// <summary>
/// The order UI draws and is hit in, and the state each graphic inherits from the canvases, groups and
/// hit-testers above it. Draw order is scene order (depth first, parents before children) sorted by the
/// sorting order, the same order the renderer uses; hit tests walk it from the top.
/// </summary>
public static class UIHierarchy
{
    struct Entry
    {
        public Graphic Graphic;
        public UIState State;
        public int Sequence;
    }

    static readonly List<Entry> entries = new(128);
    static readonly List<Graphic> scratch = new(4);
    static readonly Comparison<Entry> byOrder = static (a, b) =>
        a.State.SortingOrder != b.State.SortingOrder ? a.State.SortingOrder.CompareTo(b.State.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>The state of one element from the tree above it (its own object included).</summary>
    public static UIState StateOf(Component element)
    {
        var s = new UIState { CanvasOn = true, Alpha = 1, BlocksRaycasts = true, Interactable = true };
        bool groupsDone = false, orderFound = false;
        for (Transform? t = element.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!groupsDone && go.GetComponent<CanvasGroup>() is { } g && g.Enabled)
            {
                s.Alpha *= g.Alpha;
                s.BlocksRaycasts &= g.BlocksRaycasts;
                s.Interactable &= g.Interactable;
                groupsDone = g.IgnoreParentGroups;
            }
            if (s.Raycaster is null && go.GetComponent<GraphicRaycaster>() is { } r) s.Raycaster = r;
            if (t != element.Transform && go.GetComponent<RectMask2D>() is { Enabled: true } mask)
            {
                var box = mask.CanvasRect;
                s.Clip = s.Clipped ? Rect.Intersection(s.Clip, box) : box;
                s.Clipped = true;
            }
            if (go.GetComponent<Canvas>() is { } c)
            {
                s.InCanvas = true;
                s.CanvasOn &= c.Enabled;
                // The nearest overriding canvas sets the order; without one the root canvas does.
                if (!orderFound) s.SortingOrder = c.SortingOrder;
                if (c.OverrideSorting) orderFound = true;
            }
        }
        return s;
    }

    /// <summary>
    /// Every element under the canvas point that takes input, topmost first. Any graphic marked as a
    /// raycast target counts, whether or not something handles the pointer there, so it blocks what lies below.
    /// </summary>
    public static void Raycast(World world, Vector2 point, List<RaycastResult> results)
    {
        // Only graphics under the point matter, so the tree above is read for those alone.
        entries.Clear();
        int sequence = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform, point, ref sequence);
        entries.Sort(byOrder);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            results.Add(new RaycastResult
            {
                GameObject = e.Graphic.GameObject,
                Graphic = e.Graphic,
                Module = e.State.Raycaster,
                SortingOrder = e.State.SortingOrder,
                Depth = e.Sequence,
                ScreenPosition = point,
            });
        }
        entries.Clear();
    }

    static void Visit(Transform t, Vector2 point, ref int sequence)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponents(scratch);
        foreach (var g in scratch)
        {
            int at = sequence++;
            if (!g.Enabled || !g.RaycastTarget || !g.Raycast(point)) continue;
            var state = StateOf(g);
            if (state.TakesInput && state.ClipContains(point)) entries.Add(new Entry { Graphic = g, State = state, Sequence = at });
        }
        scratch.Clear();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], point, ref sequence);
    }
}
