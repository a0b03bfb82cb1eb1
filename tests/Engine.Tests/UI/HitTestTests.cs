/*
 * Checks which UI objects lie under a point, listed from the top, and that drawing follows the
 * same order from the bottom. The tests build canvases and rects with the helpers inherited from
 * UITestWorld, then compare the names HitNames returns for a point. UIDrawOrderTests sets a
 * RecordingRenderer on the world before stepping, and reads the recorded frame afterwards.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests : UITestWorld
{
    [Theory]
    [InlineData(5, 1, "A,B")] // higher order on top, whatever the scene order
    [InlineData(1, 5, "B,A")]
    [InlineData(3, 3, "B,A")] // equal orders: later in the scene is on top
    public void CanvasesAreHitInSortingOrderFromTheTop(int orderA, int orderB, string expected)
    {
        MakeRect("A", MakeCanvas("CanvasA", orderA), 0, 0, 200, 200);
        MakeRect("B", MakeCanvas("CanvasB", orderB), 0, 0, 200, 200);

        Assert.Equal(expected, string.Join(",", HitNames(100, 100)));
    }

    [Fact]
    public void ANestedCanvasUsesItsOwnOrderOnlyWhenItOverridesSorting()
    {
        var low = MakeCanvas("Low", 1);
        var high = MakeCanvas("High", 5);
        MakeRect("OnHigh", high, 0, 0, 200, 200);
        var panel = MakeCanvas("Panel", 10, parent: low, overrideSorting: true);
        MakeRect("InPanel", panel, 0, 0, 200, 200);
        // 99 is the highest order here, so InInline would come first if a canvas without
        // overrideSorting used its own number.
        var inline = MakeCanvas("Inline", 99, parent: low);
        MakeRect("InInline", inline, 0, 0, 200, 200);

        // The overriding panel (10) is over High (5); the inline canvas keeps Low's order (1) whatever its own.
        Assert.Equal(["InPanel", "OnHigh", "InInline"], HitNames(100, 100));
    }

    [Fact]
    public void WithinACanvasChildrenAndLaterSiblingsAreOnTop()
    {
        var canvas = MakeCanvas();
        var back = MakeRect("Back", canvas, 0, 0, 400, 400);
        MakeRect("Child", back, 0, 0, 100, 100);
        MakeRect("Front", canvas, 50, 50, 100, 100);

        // (75, 75) lies in all three rects: Child ends at 100 and Front starts at 50. Front beats
        // Child because a later sibling is above the whole subtree of an earlier one.
        Assert.Equal(["Front", "Child", "Back"], HitNames(75, 75));
        Assert.Equal(["Back"], HitNames(300, 300));
        Assert.Empty(HitNames(500, 500));
    }

    /// <summary>
    /// Names the one thing the test switches off; Nothing is the baseline in which Top is hit above
    /// Bottom.
    /// </summary>
    public enum SwitchedOff { Nothing, Canvas, ParentCanvas, Raycaster, GroupBlocks, RaycastTarget, Graphic, Object }

    [Theory]
    [InlineData(SwitchedOff.Nothing, "Top,Bottom")]
    [InlineData(SwitchedOff.Canvas, "Bottom")]
    [InlineData(SwitchedOff.ParentCanvas, "Bottom")]
    [InlineData(SwitchedOff.Raycaster, "Bottom")]
    [InlineData(SwitchedOff.GroupBlocks, "Bottom")]
    [InlineData(SwitchedOff.RaycastTarget, "Bottom")]
    [InlineData(SwitchedOff.Graphic, "Bottom")]
    [InlineData(SwitchedOff.Object, "Bottom")]
    public void WhatIsSwitchedOffNeitherTakesNorBlocksThePointer(SwitchedOff what, string expected)
    {
        MakeRect("Bottom", MakeCanvas("Under", 0), 0, 0, 200, 200);
        var root = MakeCanvas("Root", 1);
        // Panel sorts by its own order but is still a child of Root, so the ParentCanvas case
        // shows that overriding the sorting does not detach it from a disabled parent.
        var panel = MakeCanvas("Panel", 5, parent: root, overrideSorting: true);
        var top = MakeRect("Top", panel, 0, 0, 200, 200);
        switch (what)
        {
            case SwitchedOff.Canvas: panel.GetComponent<Canvas>()!.Enabled = false; break;
            case SwitchedOff.ParentCanvas: root.GetComponent<Canvas>()!.Enabled = false; break;
            case SwitchedOff.Raycaster: panel.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case SwitchedOff.GroupBlocks: panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case SwitchedOff.RaycastTarget: top.GetComponent<Image>()!.RaycastTarget = false; break;
            case SwitchedOff.Graphic: top.GetComponent<Image>()!.Enabled = false; break;
            case SwitchedOff.Object: top.SetActive(false); break;
        }

        // "Bottom" proves two things at once: Top is not reported, and it does not hide what lies
        // under it.
        Assert.Equal(expected, string.Join(",", HitNames(100, 100)));
    }

    [Fact]
    public void AGroupThatIgnoresItsParentsStillBlocks()
    {
        var canvas = MakeCanvas();
        // Turns raycasts off for the whole canvas. Inner escapes through its own group, which
        // ignores this one, while Other has no group of its own and is missed.
        canvas.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var inner = MakeRect("Inner", canvas, 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        MakeRect("Other", canvas, 200, 0, 100, 100);

        Assert.Equal(["Inner"], HitNames(50, 50));
        Assert.Empty(HitNames(250, 50));
    }

    [Fact]
    public void RotatedAndScaledRectsAreHitWhereTheyAre()
    {
        var canvas = MakeCanvas();
        var r = MakeRect("R", canvas, 500, 500, 200, 20);
        r.RectTransform!.Pivot = new(0.5f, 0.5f);
        r.Transform.LocalRotation = 90; // now 20 wide and 200 tall around (500, 500)

        // This point is 5 across and 80 up from the centre, inside the turned rect's half size of
        // 10 by 100. The second point swaps the offsets and would hit only if the rotation were
        // ignored.
        Assert.Equal(["R"], HitNames(505, 580));
        Assert.Empty(HitNames(580, 505));
    }

    [Fact]
    public void APressOnUIIsReportedSoTheWorldIgnoresIt()
    {
        MakeRect("Panel", MakeCanvas(), 0, 0, 200, 200);
        Step();

        ClickAt(100, 100);
        Assert.True(Events.PressConsumedThisFrame);
        Assert.True(Events.IsPointerOverUI());

        // Outside the 200 by 200 panel, so the press is left for the world.
        ClickAt(900, 900);
        Assert.False(Events.PressConsumedThisFrame);
        Assert.False(Events.IsPointerOverUI(new System.Numerics.Vector2(900, 900)));

        Step();
        Assert.False(Events.PressConsumedThisFrame);
    }
}

public class UIDrawOrderTests : UITestWorld
{
    [Fact]
    public void UIDrawsInTheOrderItIsHitFromTheBottom()
    {
        var renderer = new RecordingRenderer();
        World.Renderer = renderer;
        var names = new List<string>();
        // Stores the object's index in the red channel so that a draw item can be traced back to a
        // name: Back is tagged third and gets 2 / 10 = 0.2. The colour must be set before the name
        // is added, because names.Count is the index.
        void Tag(GameObject go)
        {
            go.GetComponent<Image>()!.Color = new Color(names.Count / 10f, 0, 0);
            names.Add(go.Name);
        }
        var low = MakeCanvas("Low", 1);
        var high = MakeCanvas("High", 5);
        Tag(MakeRect("OnHigh", high, 0, 0, 200, 200));
        Tag(MakeRect("InPanel", MakeCanvas("Panel", 10, parent: low, overrideSorting: true), 0, 0, 200, 200));
        var back = MakeRect("Back", low, 0, 0, 200, 200);
        Tag(back);
        Tag(MakeRect("Child", back, 0, 0, 200, 200));
        Tag(MakeRect("Front", low, 0, 0, 200, 200));
        Step();

        // Rounding is needed because tenths are not exact floats, and a plain cast could fall to
        // the index below.
        var drawn = renderer.Frame.Items.ToArray().Select(item => names[(int)MathF.Round(item.Color.R * 10)]).ToList();
        var hits = HitNames(100, 100);
        // HitNames lists from the top and the draw list runs from the bottom, so one must be
        // turned round before they are compared.
        hits.Reverse();

        Assert.Equal(["Back", "Child", "Front", "OnHigh", "InPanel"], drawn);
        Assert.Equal(drawn, hits);
    }

    [Fact]
    public void AnImageDrawsItsSpriteOverItsRectOrAPlainColourWithout()
    {
        var renderer = new RecordingRenderer();
        World.Renderer = renderer;
        var canvas = MakeCanvas();
        // Four bytes for each of the 2 x 2 pixels make 16.
        var sprite = new Sprite(new Texture(2, 2, new byte[16]));
        var pictured = MakeRect("Picture", canvas, 10, 20, 300, 200).GetComponent<Image>()!;
        pictured.Sprite = sprite;
        var plain = MakeRect("Plain", canvas, 0, 0, 50, 50).GetComponent<Image>()!;
        plain.Color = Color.Red;
        Step();

        var items = renderer.Frame.Items.ToArray();
        Assert.Same(sprite.Texture, items[0].Texture);
        // Bounds are local to the item, so its transform is applied to reach canvas space: (10,
        // 20) plus the size (300, 200) gives (310, 220).
        var corner = System.Numerics.Vector2.Transform(items[0].Bounds.Max, items[0].Transform);
        Assert.Equal(new System.Numerics.Vector2(310, 220), corner);
        // Without a sprite the image draws with the shared white texture, so the item's colour
        // alone decides what is seen.
        Assert.Same(Texture.White, items[1].Texture);
        Assert.Equal(Color.Red, items[1].Color);
    }
}
