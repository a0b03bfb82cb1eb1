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
        bool changed = count != previousCount || CameraPosition != previousCamera
            || WorldPixelsPerUnit != previousPixelsPerUnit || Background != previousBackground;
        if (previous.Length < count)
        {
            previous = new DrawItem[items.Length];
            previousText = new (int, int)[items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref items[i];
            ref var b = ref previous[i];
            var text = a.Text is { } t ? (t.Version, t.VisibleLength) : default;
            if (!changed && !(Same(a, b) && text == previousText[i])) changed = true;
            b = a;
            previousText[i] = text;
        }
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
        Array.Sort(keys, 0, count);
        for (int i = 0; i < count; i++) sorted[i] = items[(int)(keys[i] & 0xFFFFFF)];
        (items, sorted) = (sorted, items);
    }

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
