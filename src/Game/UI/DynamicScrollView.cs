/*
 * Shows a long list through a small set of recycled cells. InitData measures the view, works out
 * the grid and sizes the content, but draws nothing itself; the next Update or a Refresh does.
 * Rendering turns the content's scroll position into a range of data indices, parks the cells
 * outside it and shows the missing ones from the pool or the template. A dirty flag links the two
 * halves: InitData, Refresh and enough scrolling set it, and Render clears it. Awake must have run
 * before any of this, since it finds the ScrollRect and its content.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>A cell of a <see cref="DynamicScrollView"/>.</summary>
public class DynamicScrollViewCell : Component
{
    RectTransform? rectTrans;

    public RectTransform? RectTrans => rectTrans;

    public void SetRectTrans(RectTransform rectTrans) => this.rectTrans = rectTrans;

    public void UpdatePosition(Vector3 anchorPosition3D)
    {
        if (rectTrans != null) rectTrans.AnchoredPosition3D = anchorPosition3D;
    }
}

/// <summary>
/// A scroll container over a long grid of equal cells that keeps only the cells near the visible area.
/// Cells that leave are parked far to the right and reused first-in first-out; <see cref="OnFill"/> paints a
/// cell for its data index. Vertical or horizontal, following the container. The content and the cells are
/// anchored at their top-left, so x grows to the right and rows go down into negative y.
/// </summary>
public class DynamicScrollView : Component
{
    public Template? scrollCellTemplate;
    public float itemWidth, itemHeight;
    public float ySpacing, xSpacing;
    public float xStartOffset;
    public bool alignCenter;
    /// <summary>
    /// Extra content width past the last column; only the horizontal layout adds it.
    /// </summary>
    public int AddWidth;
    /// <summary>
    /// Spare rows rendered below the view; only the vertical layout uses it.
    /// </summary>
    public int additionalRender = 2;
    public Action<int, GameObject> OnFill = static (_, _) => { };

    static readonly Vector3 ParkedAt = new(20000, 0, 0);

    float alignCenterOfXOffset;
    ScrollRect scrollRect = null!;
    RectTransform contentRectTrans = null!;
    RectTransform scrollViewRectTrans = null!;
    bool isDirty;
    Vector3 lastRectTransAnchorPos;
    int dataCount;
    /// <summary>
    /// Data index to the cell showing it. A cell is either here or in the pool, not both; Show and
    /// Park move it between them.
    /// </summary>
    readonly Dictionary<int, DynamicScrollViewCell> renderedItemIndexDict = new();
    /// <summary>
    /// Scratch copy of indices to park, since Park removes from the dictionary that would otherwise
    /// be under enumeration.
    /// </summary>
    readonly List<int> tmpCacheIdList = new();
    readonly Queue<DynamicScrollViewCell> pool = new();
    float scrollViewWidth, scrollViewHeight;
    int col = 1, row = 1;
    int maxRowInVerticle, maxColInHorizontal;
    float minContentY, maxContentY, minContentX, maxContentX;
    float currStartRenderY, currEndRenderY, currStartRenderX, currEndRenderX;

    bool Vertical => scrollRect.Vertical;

    /// <summary>The indices now shown, for inspection.</summary>
    public IReadOnlyCollection<int> ShownIndices => renderedItemIndexDict.Keys;
    public int PooledCount => pool.Count;
    public int Columns => col;
    public int Rows => row;

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"{Name} needs a ScrollRect");
        contentRectTrans = scrollRect.Content ?? throw new InvalidOperationException($"{Name}: the ScrollRect has no content");
        scrollViewRectTrans = RectTransform!;
    }

    /// <summary>
    /// Call again whenever the item count or the cell or view size changes. With toPosZero false
    /// the content keeps its scroll position.
    /// </summary>
    public void InitData(int count, bool toPosZero = true)
    {
        if (scrollCellTemplate is not null)
        {
            itemWidth = scrollCellTemplate.RootSizeDelta.X;
            itemHeight = scrollCellTemplate.RootSizeDelta.Y;
        }
        var view = scrollViewRectTrans.Size;
        scrollViewWidth = view.X;
        scrollViewHeight = view.Y;
        Log.Info("Vorandel Width: {0} Height: {1}", scrollViewWidth, scrollViewHeight);
        dataCount = count;
        isDirty = true;

        float iw = itemWidth, ih = itemHeight, W = scrollViewWidth, H = scrollViewHeight;
        if (Vertical)
        {
            // One column always fits, then as many more as the remaining width holds with their
            // spacing. A view 500 wide with cells of 100 and spacing 10 gives (int)(400 / 110) + 1
            // = 4 columns; they take 430, so centring shifts them by 35.
            col = Math.Max((int)((W - iw) / (iw + xSpacing)), 0) + 1;
            if (alignCenter)
            {
                float leftover = W - (xSpacing * (col - 1) + iw * col);
                if (leftover > 0) alignCenterOfXOffset = leftover * 0.5f;
                else Log.Error("逻辑错误，Item列占用已经超过ScrollView宽度");
            }
            // The last row has no spacing after it. Ten items in 4 columns make 3 rows, so cells
            // 100 high with spacing 10 need 3 * 110 - 10 = 320.
            float height = (ih + ySpacing) * CeilDiv(count, col) - ySpacing;
            contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
            contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Horizontal, W);
            minContentY = 0;
            maxRowInVerticle = (int)(H / (ih + ySpacing)) + 1;
            maxContentY = height - H;
        }
        else
        {
            row = Math.Max((int)((H - ih) / (ih + ySpacing)), 0) + 1;
            float width = xStartOffset + (iw + xSpacing) * CeilDiv(count, row) - xSpacing + AddWidth;
            contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Vertical, H);
            minContentX = 0;
            maxColInHorizontal = (int)(W / (iw + xSpacing)) + 1;
            maxContentX = width - W;
        }

        // Every shown cell goes back to the pool because its position and data may no longer
        // match; the next render then places and fills each one afresh.
        tmpCacheIdList.Clear();
        tmpCacheIdList.AddRange(renderedItemIndexDict.Keys);
        foreach (var i in tmpCacheIdList) Park(i);

        if (toPosZero)
        {
            scrollRect.Enabled = false;
            scrollRect.Enabled = true;
            scrollRect.Velocity = Vector2.Zero;
            contentRectTrans.AnchoredPosition3D = Vector3.Zero;
        }
    }

    /// <summary>
    /// Integer division rounded up: 10 items in rows of 4 give 13 / 4 = 3.
    /// </summary>
    static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>
    /// Renders at once rather than on the next Update. Cells that stay in range are filled again
    /// only when dataChanged is true; newly shown ones are filled either way.
    /// </summary>
    public void Refresh(bool dataChanged = false)
    {
        isDirty = true;
        Render(dataChanged);
    }

    public void ScrollTo(int index) => ScrollToWithDuration(index, 0);

    public void ScrollToWithDuration(int index, float duration)
    {
        if (Vertical)
        {
            float t = (itemHeight + ySpacing) * (index / col);
            // Nothing moves when the whole row was already in view at the last render.
            if (currStartRenderY <= t && t <= currEndRenderY - (itemHeight + ySpacing)) return;
            // Puts the row's top at mid-view, within the scroll range. With a pitch of 110, 4
            // columns and a view 500 high, index 41 is in row 10, so t is 1100 and the target 850.
            float target = Limit(t - scrollViewHeight * 0.5f, minContentY, maxContentY);
            MoveContent(new Vector2(0, target), duration);
        }
        else
        {
            float t = (itemWidth + xSpacing) * (index / row);
            // The content moves to negative x as the list scrolls right, so the sign is flipped
            // here and again when the target is applied.
            if (-currStartRenderX <= t && t <= -currStartRenderX + scrollViewWidth - (itemWidth + xSpacing)) return;
            float target = Limit(t - scrollViewWidth * 0.5f, minContentX, maxContentX);
            MoveContent(new Vector2(-target, 0), duration);
        }
    }

    public void ScrollTo(Vector2 anchorPos, float duration = 0)
    {
        var to = new Vector2(anchorPos.X, Limit(anchorPos.Y, minContentY, maxContentY));
        if (duration > 0) Tween.AnchorPos(contentRectTrans, to, duration);
        else contentRectTrans.AnchoredPosition = to;
    }

    void MoveContent(Vector2 to, float duration)
    {
        if (duration > 0) Tween.AnchorPos(contentRectTrans, to, duration);
        else contentRectTrans.AnchoredPosition = to;
    }

    /// <summary>Below the minimum gives the minimum, else above the maximum gives the maximum.</summary>
    static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;

    protected override void Update()
    {
        if (dataCount < 1) return;
        var pos = contentRectTrans.AnchoredPosition3D;
        // Compared with the position at the last such trigger, not the last frame, so slow
        // scrolling adds up until it passes 10 units.
        float moved = Vertical ? pos.Y - lastRectTransAnchorPos.Y : pos.X - lastRectTransAnchorPos.X;
        if (MathF.Abs(moved) > 10)
        {
            lastRectTransAnchorPos = pos;
            isDirty = true;
        }
        Render(false);
    }

    void Render(bool dataChanged)
    {
        if (!isDirty) return;
        isDirty = false;
        if (Vertical) RenderVertical(dataChanged);
        else RenderHorizontal(dataChanged);
    }

    void RenderVertical(bool dataChanged)
    {
        float y = contentRectTrans.AnchoredPosition.Y;
        currStartRenderY = y;
        currEndRenderY = y + scrollViewHeight;
        // Starts one row above the first visible one, and a pull past the top counts as zero. At y
        // 560 with a pitch of 110 that is row 5 - 1 = 4; with 4 columns, 5 rows per view and 2
        // spare, indices 16 to 47 are shown.
        int firstRow = Math.Max((int)(Math.Max(y, 0) / (itemHeight + ySpacing)) - 1, 0);
        int first = firstRow * col;
        int last = col * (maxRowInVerticle + additionalRender + firstRow + 1) - 1;
        // Parking comes first so that the cells it frees can serve the new indices in the same
        // pass instead of being instantiated.
        ParkOutside(first, last);
        for (int i = first; i <= last && i < dataCount; i++)
        {
            float x = (itemWidth + xSpacing) * (i % col) + (alignCenter ? alignCenterOfXOffset : 0);
            Show(i, new Vector3(x, -(itemHeight + ySpacing) * (i / col), 0), dataChanged);
        }
    }

    void RenderHorizontal(bool dataChanged)
    {
        float x = contentRectTrans.AnchoredPosition.X;
        currStartRenderX = x;
        currEndRenderX = x + scrollViewWidth;
        // Same scheme along x, where scrolling right makes x negative: -560 with a pitch of 110
        // gives column 4.
        int firstCol = Math.Max((int)(MathF.Abs(Math.Min(x, 0)) / (itemWidth + xSpacing)) - 1, 0);
        int first = firstCol * row;
        int last = row * (maxColInHorizontal + firstCol + 2) - 1;
        ParkOutside(first, last);
        for (int i = first; i <= last && i < dataCount; i++)
            Show(i, new Vector3(xStartOffset + (itemWidth + xSpacing) * (i / row), -(itemHeight + ySpacing) * (i % row), 0), dataChanged);
    }

    void ParkOutside(int first, int last)
    {
        tmpCacheIdList.Clear();
        foreach (var i in renderedItemIndexDict.Keys)
            if (i < first || i > last) tmpCacheIdList.Add(i);
        foreach (var i in tmpCacheIdList) Park(i);
    }

    void Show(int index, Vector3 position, bool dataChanged)
    {
        if (renderedItemIndexDict.TryGetValue(index, out var shown))
        {
            // The position is not set again: it depends only on the index and the layout, and
            // InitData parks all cells when the layout changes.
            if (dataChanged) OnFill(index, shown.GameObject);
            return;
        }
        if (!pool.TryDequeue(out var cell))
        {
            if (scrollCellTemplate is null) throw new InvalidOperationException($"{Name} has no cell template");
            var instance = scrollCellTemplate.Instantiate();
            cell = instance.GetComponent<DynamicScrollViewCell>() ?? instance.AddComponent<DynamicScrollViewCell>();
            instance.Transform.SetParent(contentRectTrans, worldPositionStays: true);
            // Set after parenting, so the cell ends at scale one whatever the move to the new
            // parent did to it.
            instance.Transform.LocalScale = Vector3.One;
            cell.SetRectTrans(instance.RectTransform!);
        }
        renderedItemIndexDict[index] = cell;
        cell.RectTrans!.AnchoredPosition3D = position;
        OnFill(index, cell.GameObject);
    }

    /// <summary>
    /// Does nothing for an index that is not shown. The cell stays a child of the content and keeps
    /// its old contents until Show fills it for another index.
    /// </summary>
    void Park(int index)
    {
        if (!renderedItemIndexDict.Remove(index, out var cell)) return;
        cell.RectTrans!.AnchoredPosition3D = ParkedAt;
        pool.Enqueue(cell);
    }
}
