using System.Numerics;

namespace Engine;

/// <summary>
/// What a frame's draw list changed against the last one compared: whether anything drawn differs, and when
/// the change leaves the rest of the frame as it was, the boxes it reaches. The window's <see cref="FramePlan"/>
/// turns them into what to redraw.
/// </summary>
public sealed class FrameChanges
{
    /// <summary>At most this many <see cref="Areas"/>; more changes merge into them.</summary>
    public const int MaxAreas = 4;

    // What the last compared frame drew.
    DrawItem[] previous = new DrawItem[256];
    (int Version, int Visible)[] previousText = new (int, int)[256];
    Rect[] previousTextExtent = new Rect[256];
    readonly Rect[] areas = new Rect[MaxAreas];
    int areaCount;
    int previousCount = -1;
    Vector2 previousCamera;
    float previousPixelsPerUnit;
    Color previousBackground;

    /// <summary>
    /// Whether this frame's list differs from the last one compared in anything drawn (an item, its place,
    /// colour, picture, clip or shadow, a text's layout or typed length, the camera, the background).
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>
    /// When <see cref="Changed"/>: true when the change lies inside <see cref="Areas"/>, so everything outside
    /// them draws as in the last frame. False when the whole frame may differ: the first frame, an item more or
    /// fewer (a panel opened or closed), the camera moved, the background changed, or changed areas past
    /// <see cref="FramePlan.PartsAtMost"/> of the canvas (the most any plan redraws in areas).
    /// </summary>
    public bool Bounded { get; private set; }

    /// <summary>
    /// When <see cref="Bounded"/>: boxes in canvas units (y up) that hold every changed item as it was drawn
    /// last frame and as it is drawn now; they may reach past the canvas.
    /// </summary>
    public ReadOnlySpan<Rect> Areas => new(areas, 0, Bounded ? areaCount : 0);

    /// <summary>Compares the list with the last one compared and keeps it for the next; true when it differs.</summary>
    public bool Compare(DrawList list)
    {
        var items = list.Items;
        int count = items.Length;
        bool whole = count != previousCount || list.CameraPosition != previousCamera
            || list.WorldPixelsPerUnit != previousPixelsPerUnit || list.Background != previousBackground;
        bool changed = whole;
        areaCount = 0;
        if (previous.Length < count)
        {
            int room = Math.Max(count, previous.Length * 2);
            previous = new DrawItem[room];
            previousText = new (int, int)[room];
            previousTextExtent = new Rect[room];
        }
        var worldToCanvas = whole ? default : list.WorldToCanvas;
        float most = FramePlan.PartsAtMost * DrawList.CanvasWidth * DrawList.CanvasHeight;
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref items[i];
            ref var b = ref previous[i];
            var text = a.Text is { } t ? (t.Version, t.VisibleLength) : default;
            var extent = a.Text is { } laidOut ? laidOut.DrawnExtent : default;
            if (!(Same(a, b) && text == previousText[i]))
            {
                changed = true;
                // Where the item was and where it is: the pixels this change can reach. Past the share the
                // window redraws in parts the frame is as good as whole, and counting on would only cost time.
                if (!whole)
                {
                    Add(AreaOf(b, previousTextExtent[i], worldToCanvas));
                    Add(AreaOf(a, extent, worldToCanvas));
                    whole = AreaSum() > most;
                }
            }
            b = a;
            previousText[i] = text;
            previousTextExtent[i] = extent;
        }
        Bounded = changed && !whole;
        // Items past this frame's end would otherwise keep the textures a longer frame drew alive.
        if (previousCount > count) Array.Clear(previous, count, previousCount - count);
        previousCount = count;
        previousCamera = list.CameraPosition;
        previousPixelsPerUnit = list.WorldPixelsPerUnit;
        previousBackground = list.Background;
        return Changed = changed;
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
        if (item.Clipped) area = Rect.Intersection(area, item.Clip);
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

    float AreaSum()
    {
        float sum = 0;
        for (int k = 0; k < areaCount; k++) sum += areas[k].Width * areas[k].Height;
        return sum;
    }

    /// <summary>Adds a box to the changed areas: into one it overlaps, else a new one, else into the one it grows least.</summary>
    void Add(Rect area)
    {
        if (!(area.Width > 0 && area.Height > 0)) return;
        int into = -1;
        for (int k = 0; k < areaCount; k++)
            if (areas[k].Overlaps(area)) { into = k; break; }
        if (into < 0 && areaCount < MaxAreas)
        {
            areas[areaCount++] = area;
            return;
        }
        if (into < 0)
        {
            float least = float.MaxValue;
            for (int k = 0; k < areaCount; k++)
            {
                var u = Union(areas[k], area);
                float growth = u.Width * u.Height - areas[k].Width * areas[k].Height;
                if (growth < least) (least, into) = (growth, k);
            }
        }
        areas[into] = Union(areas[into], area);
        // The grown box may now overlap another: fold those in too.
        for (int k = areaCount - 1; k >= 0; k--)
        {
            if (k == into || !areas[k].Overlaps(areas[into])) continue;
            areas[into] = Union(areas[into], areas[k]);
            areas[k] = areas[--areaCount];
            if (into == areaCount) into = k;
            k = areaCount;
        }
    }

    static bool Same(in DrawItem a, in DrawItem b) =>
        a.Space == b.Space && a.SortingOrder == b.SortingOrder && a.Transform == b.Transform && a.Color == b.Color
        && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source && a.Bounds == b.Bounds
        && ReferenceEquals(a.Text, b.Text) && a.Clipped == b.Clipped && (!a.Clipped || a.Clip == b.Clip)
        && a.ShadowColor == b.ShadowColor && (a.ShadowColor.A == 0 || a.ShadowOffset == b.ShadowOffset);
}
