using System.Numerics;

namespace Engine;

/// <summary>
/// Everything one frame draws, in draw order once <see cref="Sort"/> ran: world items before canvas
/// items, then lower sorting order first, then the order the items were added in. The list keeps its
/// storage from frame to frame, so a steady scene adds no garbage.
/// </summary>
public sealed class DrawList
{
    public const int CanvasWidth = 1920;
    public const int CanvasHeight = 1080;
    /// <summary>Canvas units per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    DrawItem[] items = new DrawItem[256];
    ulong[] keys = new ulong[256];
    DrawItem[] sorted = new DrawItem[256];
    int count;

    // What the last built frame drew, to tell whether this one differs.
    DrawItem[] previous = new DrawItem[256];
    (int Version, int Visible)[] previousText = new (int, int)[256];
    Rect[] previousTextExtent = new Rect[256];
    readonly Rect[] changedAreas = new Rect[MaxChangedAreas];
    int changedAreaCount;
    int previousCount = -1;
    Vector2 previousCamera;
    float previousPixelsPerUnit;
    Color previousBackground;

    /// <summary>
    /// After <see cref="Build"/>: whether this frame's list differs from the last one built in anything
    /// drawn (an item, its place, colour, picture, clip or shadow, a text's layout or typed length, the
    /// camera, the background). An unchanged frame need not be drawn again.
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>At most this many <see cref="ChangedAreas"/>; more changes merge into them.</summary>
    public const int MaxChangedAreas = 4;

    /// <summary>
    /// After <see cref="Build"/>, when <see cref="Changed"/>: true when the change lies inside
    /// <see cref="ChangedAreas"/>, so everything outside them draws as in the last frame. False when the whole
    /// frame may differ: the first frame, an item more or fewer (a panel opened or closed), the camera moved,
    /// the background changed, or changed areas that would cover more than <see cref="BoundedAtMost"/> of the canvas.
    /// </summary>
    public bool ChangeBounded { get; private set; }

    /// <summary>
    /// When <see cref="ChangeBounded"/>: boxes in canvas units (y up) that hold every changed item as it was
    /// drawn last frame and as it is drawn now; they may reach past the canvas.
    /// </summary>
    public ReadOnlySpan<Rect> ChangedAreas => new(changedAreas, 0, ChangeBounded ? changedAreaCount : 0);

    /// <summary>The world point shown at the centre of the canvas (the camera's position).</summary>
    public Vector2 CameraPosition { get; set; }

    /// <summary>Canvas units per world unit through the camera (its orthographic size sets it).</summary>
    public float WorldPixelsPerUnit { get; set; } = PixelsPerUnit;

    /// <summary>The colour the canvas is cleared to before the world is drawn (the camera's background).</summary>
    public Color Background { get; set; } = Color.Black;

    public int Count => count;

    /// <summary>The items, in draw order after <see cref="Sort"/>.</summary>
    public ReadOnlySpan<DrawItem> Items => new(items, 0, count);

    /// <summary>Maps world units to canvas units through the orthographic camera.</summary>
    public Matrix3x2 WorldToCanvas =>
        Matrix3x2.CreateTranslation(-CameraPosition) * Matrix3x2.CreateScale(WorldPixelsPerUnit)
        * Matrix3x2.CreateTranslation(CanvasWidth / 2f, CanvasHeight / 2f);

    public void Clear() => count = 0;

    /// <summary>
    /// Makes this frame's list: asks every enabled <see cref="IDrawable"/> on an active object to add its
    /// items, depth first in scene order, then sorts. A drawable that throws is logged and skipped.
    /// </summary>
    public void Build(World world)
    {
        Clear();
        if (world.GetService<Camera.CameraList>()?.First is { } camera)
        {
            var p = camera.Transform.Position;
            CameraPosition = new Vector2(p.X, p.Y);
            WorldPixelsPerUnit = camera.PixelsPerUnit;
            Background = camera.BackgroundColor;
        }
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        Sort();
        Changed = Compare();
    }

    /// <summary>True when this frame differs from the last; keeps this one to compare the next with.</summary>
    bool Compare()
    {
        bool whole = count != previousCount || CameraPosition != previousCamera
            || WorldPixelsPerUnit != previousPixelsPerUnit || Background != previousBackground;
        bool changed = whole;
        changedAreaCount = 0;
        if (previous.Length < count)
        {
            previous = new DrawItem[items.Length];
            previousText = new (int, int)[items.Length];
            previousTextExtent = new Rect[items.Length];
        }
        var worldToCanvas = whole ? default : WorldToCanvas;
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref items[i];
            ref var b = ref previous[i];
            var text = a.Text is { } t ? (t.Version, t.VisibleLength) : default;
            var extent = a.Text is { } laidOut ? laidOut.DrawnExtent : default;
            if (!(Same(a, b) && text == previousText[i]))
            {
                changed = true;
                // Where the item was and where it is: the pixels this change can reach. Past a quarter of
                // the canvas the frame is as good as whole, and counting on would only cost time.
                if (!whole)
                {
                    AddChangedArea(AreaOf(b, previousTextExtent[i], worldToCanvas));
                    AddChangedArea(AreaOf(a, extent, worldToCanvas));
                    whole = ChangedAreaSum() > BoundedAtMost * CanvasWidth * CanvasHeight;
                }
            }
            b = a;
            previousText[i] = text;
            previousTextExtent[i] = extent;
        }
        ChangeBounded = changed && !whole;
        if (previousCount > count)
        {
            // Items past this frame's end would otherwise keep the textures a longer frame drew alive.
            int stale = previousCount - count;
            Array.Clear(previous, count, stale);
            Array.Clear(items, count, stale);
            Array.Clear(sorted, count, stale);
        }
        previousCount = count;
        previousCamera = CameraPosition;
        previousPixelsPerUnit = WorldPixelsPerUnit;
        previousBackground = Background;
        return changed;
    }

    /// <summary>
    /// The canvas box (y up) an item draws into: its quad, or its text's extent and shadow, through its
    /// transform, cut to its clip; empty (zero size) when it draws nothing.
    /// </summary>
    public static Rect AreaOf(in DrawItem item, Rect textExtent, in Matrix3x2 worldToCanvas)
    {
        var toCanvas = item.Space == DrawSpace.World ? item.Transform * worldToCanvas : item.Transform;
        Rect area;
        if (item.Text is null) area = Through(item.Bounds, toCanvas);
        else
        {
            area = Through(textExtent, toCanvas);
            if (item.ShadowColor.A > 0)
                area = Union(area, Through(new Rect(textExtent.X + item.ShadowOffset.X, textExtent.Y + item.ShadowOffset.Y,
                    textExtent.Width, textExtent.Height), toCanvas));
        }
        if (item.Clipped) area = Intersection(area, item.Clip);
        return area;
    }

    static Rect Through(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    static Rect Union(Rect a, Rect b) => Rect.MinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    static Rect Intersection(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.MinMax(min, max);
    }

    /// <summary>Changed areas covering more than this share of the canvas count as a whole frame's change.</summary>
    public const float BoundedAtMost = 0.25f;

    float ChangedAreaSum()
    {
        float sum = 0;
        for (int k = 0; k < changedAreaCount; k++) sum += changedAreas[k].Width * changedAreas[k].Height;
        return sum;
    }

    /// <summary>Adds a box to the changed areas: into one it overlaps, else a new one, else into the one it grows least.</summary>
    void AddChangedArea(Rect area)
    {
        if (!(area.Width > 0 && area.Height > 0)) return;
        int into = -1;
        for (int k = 0; k < changedAreaCount; k++)
            if (changedAreas[k].Overlaps(area)) { into = k; break; }
        if (into < 0 && changedAreaCount < MaxChangedAreas)
        {
            changedAreas[changedAreaCount++] = area;
            return;
        }
        if (into < 0)
        {
            float least = float.MaxValue;
            for (int k = 0; k < changedAreaCount; k++)
            {
                var u = Union(changedAreas[k], area);
                float growth = u.Width * u.Height - changedAreas[k].Width * changedAreas[k].Height;
                if (growth < least) (least, into) = (growth, k);
            }
        }
        changedAreas[into] = Union(changedAreas[into], area);
        // The grown box may now overlap another: fold those in too.
        for (int k = changedAreaCount - 1; k >= 0; k--)
        {
            if (k == into || !changedAreas[k].Overlaps(changedAreas[into])) continue;
            changedAreas[into] = Union(changedAreas[into], changedAreas[k]);
            changedAreas[k] = changedAreas[--changedAreaCount];
            if (into == changedAreaCount) into = k;
            k = changedAreaCount;
        }
    }

    static bool Same(in DrawItem a, in DrawItem b) =>
        a.Space == b.Space && a.SortingOrder == b.SortingOrder && a.Transform == b.Transform && a.Color == b.Color
        && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source && a.Bounds == b.Bounds
        && ReferenceEquals(a.Text, b.Text) && a.Clipped == b.Clipped && (!a.Clipped || a.Clip == b.Clip)
        && a.ShadowColor == b.ShadowColor && (a.ShadowColor.A == 0 || a.ShadowOffset == b.ShadowOffset);

    void Visit(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IDrawable drawable || !c.Enabled || c.destroyed) continue;
            try { drawable.Draw(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }

    /// <summary>
    /// A textured quad; <paramref name="source"/> is in texture pixels, and an empty one shows the whole
    /// texture. A null texture draws a solid quad of <paramref name="color"/>.
    /// </summary>
    public ref DrawItem AddQuad(DrawSpace space, int sortingOrder, in Matrix3x2 transform, Rect bounds, Texture? texture,
        Rect source, Color color)
    {
        texture ??= Texture.White;
        if (source.Width <= 0 || source.Height <= 0) source = new Rect(0, 0, texture.Width, texture.Height);
        ref var item = ref Next();
        item.Space = space;
        item.SortingOrder = sortingOrder;
        item.Transform = transform;
        item.Color = color;
        item.Texture = texture;
        item.Source = source;
        item.Bounds = bounds;
        item.Text = null;
        item.Clipped = false;
        item.ShadowColor = default;
        return ref item;
    }

    public ref DrawItem AddText(DrawSpace space, int sortingOrder, in Matrix3x2 transform, TextLayout text, Color color)
    {
        ref var item = ref Next();
        item.Space = space;
        item.SortingOrder = sortingOrder;
        item.Transform = transform;
        item.Color = color;
        item.Texture = null;
        item.Source = default;
        item.Bounds = text.Box;
        item.Text = text;
        item.Clipped = false;
        item.ShadowColor = default;
        return ref item;
    }

    /// <summary>Puts the items in draw order. Equal keys keep the order they were added in.</summary>
    public void Sort()
    {
        // One 64-bit key per item: space, then the sorting order biased to unsigned, then the index,
        // which makes the sort stable and lets a plain array sort do it without allocating.
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            keys[i] = ((ulong)it.Space << 56) | ((ulong)(uint)(it.SortingOrder ^ int.MinValue) << 24) | (uint)i;
        }
        // The same keys as the last sort's (a steady scene's usual case) give the same order: it is kept.
        var fresh = new ReadOnlySpan<ulong>(keys, 0, count);
        if (count != lastSortCount || !fresh.SequenceEqual(new ReadOnlySpan<ulong>(lastKeys, 0, count)))
        {
            if (lastKeys.Length < count)
            {
                lastKeys = new ulong[keys.Length];
                lastOrder = new ulong[keys.Length];
            }
            fresh.CopyTo(lastKeys);
            Array.Sort(keys, 0, count);
            new ReadOnlySpan<ulong>(keys, 0, count).CopyTo(lastOrder);
            lastSortCount = count;
        }
        for (int i = 0; i < count; i++) sorted[i] = items[(int)(lastOrder[i] & 0xFFFFFF)];
        (items, sorted) = (sorted, items);
    }

    // The last sort's keys as made and as sorted.
    ulong[] lastKeys = new ulong[256], lastOrder = new ulong[256];
    int lastSortCount = -1;

    ref DrawItem Next()
    {
        if (count == items.Length)
        {
            if (count == 1 << 24) throw new InvalidOperationException("Too many draw items in one frame.");
            Array.Resize(ref items, count * 2);
            Array.Resize(ref sorted, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        return ref items[count++];
    }
}
