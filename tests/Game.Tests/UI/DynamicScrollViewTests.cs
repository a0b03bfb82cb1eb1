/*
 * Checks a grid scroll view that makes cells only for the rows or columns near its viewport, with
 * the fixture cell template giving a pitch of 110 units at the default spacing of 10. Each test
 * builds a view with MakeView, calls InitData, which sizes the content at once, and then steps a
 * frame, which fills the cells. The view's fill callback adds to a shared list, and the tests find
 * cells and their positions through it. Scrolling is imitated by moving the content's anchored
 * position directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public class DynamicScrollViewTests : PanelWorld
{
    /// <summary>
    /// Grows with each fill and is not reset by InitData, so a test that needs only the later fills
    /// clears it first. An index can appear more than once after scrolling; its last entry names
    /// the cell now showing it.
    /// </summary>
    readonly List<(int Index, GameObject Cell)> fills = new();

    DynamicScrollView MakeView(bool vertical, Vector2 size, float xs = 10, float ys = 10, bool alignCenter = false)
    {
        DynamicScrollView view = null!;
        // The template, spacing and fill callback are set inside the build step, so they are in
        // place before the view awakens.
        World.BuildThenAwaken(() =>
        {
            var root = new GameObject("View", rect: true);
            root.RectTransform!.SizeDelta = size;
            var content = new GameObject("Content", rect: true);
            content.Transform.SetParent(root.Transform, false);
            // Anchors and pivot all sit at the top left corner, so cell positions run right and
            // down (negative y), and a positive content y scrolls towards later rows.
            content.RectTransform!.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
            var scroll = root.AddComponent<ScrollRect>();
            scroll.Content = content.RectTransform;
            scroll.Vertical = vertical;
            scroll.Horizontal = !vertical;
            view = root.AddComponent<DynamicScrollView>();
            view.scrollCellTemplate = Engine.Assets.LoadNow<Template>("UI/Cell");
            view.xSpacing = xs;
            view.ySpacing = ys;
            view.alignCenter = alignCenter;
            view.OnFill = (i, cell) => fills.Add((i, cell));
            return root;
        });
        return view;
    }

    static RectTransform Content(DynamicScrollView view) => view.GetComponent<ScrollRect>()!.Content!;
    static Vector3 At(GameObject cell) => cell.RectTransform!.AnchoredPosition3D;

    /// <summary>
    /// With 500 units of width, four columns take 4 x 110 - 10 = 430, and centring puts half of the
    /// remaining 70, so 35, before the first. Ten items need three rows. Index 5 is column 1 of row
    /// 1, hence x 110 + 35 and y -110.
    /// </summary>
    [Fact]
    public void VerticalLayout_ColumnsCentring_ContentHeight_AndTheRenderedWindow()
    {
        var view = MakeView(vertical: true, new Vector2(500, 300), alignCenter: true);
        view.InitData(10);
        Assert.Equal(4, view.Columns);
        Assert.Equal(320, Content(view).Size.Y); // 110 x 3 - 10
        Step();
        Assert.Equal(Enumerable.Range(0, 10), view.ShownIndices.Order());
        var cell5 = fills.Single(f => f.Index == 5).Cell;
        Assert.Equal(new Vector3(110 + 35, -110, 0), At(cell5));

        fills.Clear();
        view.InitData(100);
        Step();
        Assert.Equal(Enumerable.Range(0, 24), view.ShownIndices.Order()); // rows 0..5: 3 visible + 1 + additional 2
    }

    [Fact]
    public void Scrolling_RecyclesParkedCellsFirst_WithinABoundedCount()
    {
        var view = MakeView(vertical: true, new Vector2(500, 300));
        view.InitData(1000);
        Step();
        var content = Content(view);
        int maxLive = 0;
        var everyCell = new HashSet<GameObject>();
        // Steps of 37 are above the movement threshold of 10, so each frame renders anew. The 1000
        // items make 250 rows, about 27490 units, so 20000 stays inside the content.
        for (float y = 0; y < 20000; y += 37)
        {
            content.AnchoredPosition = new Vector2(0, y);
            Step();
            maxLive = Math.Max(maxLive, view.ShownIndices.Count);
            foreach (var f in fills) everyCell.Add(f.Cell);
        }
        // At four columns, 24 cells are six rows and 28 are seven.
        Assert.InRange(maxLive, 24, 28);
        Assert.True(everyCell.Count <= 28, $"{everyCell.Count} cells made for 1000 items");
        // Cells that left sit parked far to the right, ready to be reused.
        foreach (var cell in everyCell)
            if (!view.ShownIndices.Any(i => fills.Last(f => f.Index == i).Cell == cell))
                Assert.Equal(new Vector3(20000, 0, 0), At(cell));
    }

    /// <summary>
    /// The threshold is exclusive: from 325, a move of exactly 10 to 335 keeps the old window,
    /// while 10.5 triggers a pass that drops row 1. Row 3 begins at 330, so both moves cross a row
    /// edge and only the distance decides.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.5f, false)]
    public void ARenderPassNeedsMoreThanTenUnitsOfMovement(float scroll, bool row1StillShown)
    {
        var view = MakeView(vertical: true, new Vector2(500, 300));
        view.InitData(1000);
        Step();
        Content(view).AnchoredPosition = new Vector2(0, 325); // recorded: the window starts at row 1 (index 4)
        Step();
        Assert.Contains(4, view.ShownIndices);
        Content(view).AnchoredPosition = new Vector2(0, 325 + scroll); // a pass now would start at row 2
        Step();
        Assert.Equal(row1StillShown, view.ShownIndices.Contains(4));
    }

    [Fact]
    public void RefreshWithChangedData_RefillsShownCellsInPlace()
    {
        var view = MakeView(vertical: true, new Vector2(500, 300));
        view.InitData(8);
        Step();
        // ToDictionary throws on a repeated key, so this also requires that the first pass filled
        // each index once.
        var before = fills.ToDictionary(f => f.Index, f => At(f.Cell));
        fills.Clear();
        view.Refresh();
        Assert.Empty(fills);
        view.Refresh(dataChanged: true);
        Assert.Equal(Enumerable.Range(0, 8), fills.Select(f => f.Index).Order());
        Assert.All(fills, f => Assert.Equal(before[f.Index], At(f.Cell)));
    }

    /// <summary>
    /// The row's top edge is brought to the middle of the viewport: 1100 - 300 / 2 = 950. Row 24
    /// starts at 2640 and would give 2490, which is clamped to 2740 - 300 = 2440.
    /// </summary>
    [Fact]
    public void ScrollTo_LeavesVisibleRowsAlone_CentresOthersWithinTheRange()
    {
        var view = MakeView(vertical: true, new Vector2(500, 300));
        view.InitData(100); // 25 rows: content 2740, range 0..2440
        Step();
        view.ScrollTo(4); // row 1 is inside the window
        Assert.Equal(0, Content(view).AnchoredPosition.Y);
        view.ScrollTo(40); // row 10 at 1100: centred at 950
        Assert.Equal(950, Content(view).AnchoredPosition.Y);
        view.ScrollTo(99); // row 24 would centre past the end
        Assert.Equal(2440, Content(view).AnchoredPosition.Y);
    }

    /// <summary>
    /// Items run down each column before the next begins, so with two rows index 5 lands in column
    /// 2, row 1. Ten items make five columns; the start offset shifts the cells and widens the
    /// content, while AddWidth only widens the content.
    /// </summary>
    [Fact]
    public void Horizontal_UsesRowsAndOffsets()
    {
        var view = MakeView(vertical: false, new Vector2(500, 300));
        view.xStartOffset = 20;
        view.AddWidth = 5;
        view.InitData(10);
        Step();
        Assert.Equal(2, view.Rows); // int(200 / 110) + 1
        Assert.Equal(20 + 110 * 5 - 10 + 5, Content(view).Size.X);
        var cell5 = fills.Single(f => f.Index == 5).Cell;
        Assert.Equal(new Vector3(20 + 110 * 2, -110, 0), At(cell5));
    }
}
