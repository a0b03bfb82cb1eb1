using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LinkTextTests : TextTestWorld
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
}
