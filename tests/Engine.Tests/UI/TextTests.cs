/*
 * Checks how text breaks into lines, measures itself and reaches the renderer, and how a fitter
 * passes the measured size on to the rect. Texts come from MakeText; size and layout are read
 * straight from the component, while drawn output is read from the recording renderer after a
 * Step.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests : UITestWorld
{
    [Theory]
    [InlineData("第一行\n第二行")]
    [InlineData("第一行\r\n第二行")]
    public void LineFeedsAndCarriageReturnLineFeedsBreakTheSameWay(string value)
    {
        MakeText<Text>(value);
        Step();

        Assert.Equal(["第一行", "第二行"], renderer.TextLines());
    }

    [Fact]
    public void PreferredSizeFollowsTheLongestLineAndTheWrappedLineCount()
    {
        var one = MakeText<Text>("请读一二三请读一二三");
        float width = one.PreferredWidth, height = one.PreferredHeight;
        var two = MakeText<Text>("请读一二三请读一二三\n请读");

        Assert.Equal(width, two.PreferredWidth);
        // The factor 1.5 tells two lines from one without fixing the font's exact line height.
        Assert.True(two.PreferredHeight > height * 1.5f);

        // Narrowed to half its width, the single line wraps to two and needs the height of two lines.
        one.RectTransform!.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width / 2 + 1);
        // No Step comes before this read, so the preferred height must already reflect the new
        // width.
        Assert.Equal(two.PreferredHeight, one.PreferredHeight);
        Assert.Equal(2, one.Layout.Lines.Length);
        one.Wrap = false;
        // The rect is still narrow here; turning Wrap off alone brings back the single line.
        Assert.Single(one.Layout.Lines.ToArray());
    }

    [Fact]
    public void TextDrawsInItsCanvasOrderWithTheGroupsOpacity()
    {
        var panel = MakeCanvas("Panel", 7, parent: canvas, overrideSorting: true);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = MakeText<Text>("线索", parent: panel);
        text.Color = new Color(1, 0, 0, 0.8f);
        Step();

        var item = Assert.Single(renderer.Frame.Items.ToArray());
        Assert.Equal(DrawSpace.Canvas, item.Space);
        Assert.Equal(7, item.SortingOrder);
        // The text's own alpha times the group's: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, item.Color.A, 5);

        panel.GetComponent<Canvas>()!.Enabled = false;
        Step();
        Assert.Empty(renderer.Frame.Items.ToArray());
    }
}

public class ContentSizeFitterTests : UITestWorld
{
    [Fact]
    public void TheRectTakesTheTextsPreferredSize()
    {
        var text = MakeText<Text>("请读一二三");
        var fitter = text.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Step();
        // Vector2 is a value type, so this keeps the one-line size after the rect grows.
        var one = text.RectTransform!.Rect.Size;

        text.Value = "请读一二三\n请读一二三";
        Step();

        Assert.Equal(text.PreferredWidth, one.X);
        // Both lines hold the same five characters, so a second line changes the height and leaves
        // the width alone.
        Assert.Equal(one.X, text.RectTransform.Rect.Width);
        Assert.True(text.RectTransform.Rect.Height > one.Y * 1.5f);
        Assert.Equal(2, text.Layout.Lines.Length);
    }
}
