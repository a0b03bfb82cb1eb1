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

    int previousCount;

    /// <summary>How this frame's list differs from the last one built: what the window must draw again.</summary>
    public FrameChanges Changes { get; } = new();

    /// <summary>After <see cref="Build"/>: whether anything drawn differs from the last frame built (<see cref="FrameChanges.Changed"/>).</summary>
    public bool Changed => Changes.Changed;

    /// <summary>After <see cref="Build"/>: whether the change lies inside <see cref="ChangedAreas"/> (<see cref="FrameChanges.Bounded"/>).</summary>
    public bool ChangeBounded => Changes.Bounded;

    /// <summary>After <see cref="Build"/>: the boxes the change reaches, in canvas units (<see cref="FrameChanges.Areas"/>).</summary>
    public ReadOnlySpan<Rect> ChangedAreas => Changes.Areas;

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
        Changes.Compare(this);
        if (previousCount > count)
        {
            // Items past this frame's end would otherwise keep the textures a longer frame drew alive.
            int stale = previousCount - count;
            Array.Clear(items, count, stale);
            Array.Clear(sorted, count, stale);
        }
        previousCount = count;
    }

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
