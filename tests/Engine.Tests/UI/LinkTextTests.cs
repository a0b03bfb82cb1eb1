using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LinkTextTests : UITestWorld
{
    // No spaces, so the width of every prefix ends exactly where the next character starts.
    const string Terms = "请读《Terms》一《Privacy》";
    readonly LinkText link;
    readonly List<string> taps = new();

    public LinkTextTests()
    {
        link = MakeText<LinkText>(Terms);
        link.Register("《Terms》", taps.Add);
        link.Register(@"《Pri\w+》", taps.Add);
        Step();
    }

    /// <summary>The canvas point at the middle of the k-th character of a line, measured by laying out its prefixes alone.</summary>
    Vector2 PointOf(int k, int lineIndex = 0)
    {
        var line = link.Layout.Lines[lineIndex];
        var text = link.Value.Substring(line.Start, line.Length);
        float x = line.X + (Width(text[..k]) + Width(text[..(k + 1)])) / 2 + k * link.LetterSpacing * link.FontSize;
        return link.Transform.TransformPoint(new Vector2(x, line.Baseline + 5));
    }

    static float Width(string prefix)
    {
        var layout = new TextLayout();
        layout.Set(TestFont.Game, prefix, 40, new Rect(0, 0, 10000, 100), wrap: false);
        return layout.Width;
    }

    [Theory]
    [InlineData(2, "《Terms》")]
    [InlineData(5, "《Terms》")]
    [InlineData(8, "《Terms》")]
    [InlineData(10, "《Privacy》")]
    [InlineData(18, "《Privacy》")]
    [InlineData(0, null)]
    [InlineData(9, null)]
    public void ATapOnAMatchCallsBackWithTheMatchedText(int character, string? expected)
    {
        var p = PointOf(character);
        ClickAt(p.X, p.Y);

        Assert.Equal(expected is null ? [] : [expected], taps);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)] // letter-spaced: each glyph sits a gap further on per character before it
    public void EachCharacterIsFoundWhereItIsDrawn(float letterSpacing)
    {
        link.LetterSpacing = letterSpacing;
        var line = link.Layout.Lines[0];
        for (int k = 0; k < Terms.Length; k++)
            Assert.Equal(k, link.CharacterAt(link.Transform.InverseTransformPoint(PointOf(k))));
        Assert.Equal(-1, link.CharacterAt(new Vector2(line.X - 5, line.Baseline)));
        Assert.Equal(-1, link.CharacterAt(new Vector2(line.X + 10, line.Baseline + 200)));
    }

    [Fact]
    public void MatchesOnLaterLinesAreFoundToo()
    {
        link.Value = "一\r\n请读《Privacy》";
        var p = PointOf(4, lineIndex: 1);

        ClickAt(p.X, p.Y);

        Assert.Equal(["《Privacy》"], taps);
    }

    [Fact]
    public void WithALinkColourEveryMatchIsUnderlinedUnderItsOwnCharactersOnEachLineItSpans()
    {
        Step();
        Assert.DoesNotContain(renderer.Frame.Items.ToArray(), i => !i.IsText);

        // "《Privacy》" breaks over two lines: its underline comes in two pieces, one under each part.
        link.Value = "请读《Terms》一《Pri\nvacy》";
        link.LinkColor = new Color(1, 0.5f, 0, 1);
        link.Register("《Pri\nvacy》", taps.Add);
        Step();

        var lines = link.Layout.Lines.ToArray();
        var x = link.Layout.CharacterX;
        var bars = renderer.Frame.Items.ToArray().Where(i => !i.IsText).Select(i => i.Bounds).ToList();
        Assert.Equal(3, bars.Count);
        // Each piece runs under the ink of its characters: "《" and "》" ink only the inner part of their
        // width, so it begins inside the opening mark's width and ends inside the closing one's.
        void Spans(Rect bar, float firstStart, float firstEnd, float lastStart, float lastEnd, string what)
        {
            Assert.True(bar.X > firstStart && bar.X < firstEnd, $"{what} begins at {bar.X}, not under the first character's ink ({firstStart} to {firstEnd})");
            Assert.True(bar.XMax > lastStart && bar.XMax < lastEnd, $"{what} ends at {bar.XMax}, not under the last character's ink ({lastStart} to {lastEnd})");
        }
        float left0 = lines[0].X, left1 = lines[1].X;
        Spans(bars[0], left0 + x[2] + 1, left0 + x[3], left0 + x[8], left0 + x[9] - 1, "《Terms》");
        Spans(bars[1], left0 + x[10] + 1, left0 + x[11], left0 + x[13], left0 + lines[0].Width + 0.01f, "《Pri");
        Spans(bars[2], left1 - 0.01f, left1 + x[lines[1].Start + 1], left1 + x[lines[1].Start + 4], left1 + lines[1].Width - 1, "vacy》");
        Assert.All(bars[..2], b => Assert.InRange(b.YMax, lines[0].Baseline - 20, lines[0].Baseline - 1));
        Assert.InRange(bars[2].YMax, lines[1].Baseline - 20, lines[1].Baseline - 1);
        Assert.All(renderer.Frame.Items.ToArray().Where(i => !i.IsText), i => Assert.Equal(link.LinkColor, i.Color));
    }

    sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        public int GetHashCode((float, float) v) => 0;
    }
}
