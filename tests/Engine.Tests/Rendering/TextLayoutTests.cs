namespace Engine.Tests.Rendering;

public class TextLayoutTests
{
    const float Size = 40;
    static readonly Font Font = Font.Bundled ?? throw new InvalidOperationException("the game font is missing from the test output");

    static float WidthOf(string text)
    {
        var layout = new TextLayout();
        layout.Set(Font, text, Size, new Rect(0, 0, 10000, 100), wrap: false);
        return layout.Width;
    }

    static string[] Lines(TextLayout layout) =>
        layout.Lines.ToArray().Select(l => layout.Text.Substring(l.Start, l.Length)).ToArray();

    [Theory]
    [InlineData("aaaa bbbb cccc", "aaaa bbbb", true, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa   aaaa", "aaaa", true, new[] { "aaaa", "aaaa" })] // spaces at the break vanish
    [InlineData("aaaaaaaa", "aaaa", true, new[] { "aaaa", "aaaa" })] // no place to break: before what does not fit
    [InlineData("夜莺号夜莺号", "夜莺号", true, new[] { "夜莺号", "夜莺号" })] // Chinese breaks between any two characters
    [InlineData("夜莺号The", "夜莺号T", true, new[] { "夜莺号", "The" })] // and between Chinese and a Latin word
    [InlineData("ab\n\ncd", "abcd", true, new[] { "ab", "", "cd" })]
    [InlineData("aaaa bbbb cccc", "aaaa", false, new[] { "aaaa bbbb cccc" })] // no wrapping: one line
    public void LinesBreakAtSpacesBetweenChineseCharactersAndAtNewlines(string text, string fits, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Set(Font, text, Size, new Rect(0, 0, WidthOf(fits) + 1, 500), wrap: wrap);

        Assert.Equal(expected, Lines(layout));
    }

    // Each text wraps in a box that fits the "fits" text and a pixel more. A break that would start a line
    // with a closing mark or end one with an opening mark moves back a character.
    [Theory]
    [InlineData("夜莺号，出发", "夜莺号", "夜莺|号，|出发")] // no line begins with a comma (and the last has two characters)
    [InlineData("夜莺号。", "夜莺号", "夜|莺号。")] // nor with a full stop
    [InlineData("名字、时间；好：", "名字", "名|字、|时|间；|好：")] // nor with 、；：
    [InlineData("真的吗？！好", "真的吗", "真的|吗？！|好")] // two marks in a row stay with the character before
    [InlineData("他说……走", "他说…", "他|说……|走")] // an ellipsis pair stays together and after its character
    [InlineData("等一下——走", "等一下—", "等一|下——走")] // a dash pair stays together
    [InlineData("读《夜莺号》吧", "读《", "读|《夜|莺|号》|吧")] // no line ends with 《, none begins with 》
    [InlineData("他说“你好”", "他说“", "他说|“你|好”")] // nor with an opening quote; the closing one follows
    [InlineData("（注意）好", "（注", "（注|意）|好")] // brackets
    [InlineData("「好」『好』", "「好", "「好」|『好』")] // with no place to go back to, the mark hangs past the edge
    [InlineData("夜莺号2738年", "夜莺号27", "夜莺号|2738年")] // a run of digits moves to the next line whole
    [InlineData("夜莺号Nightingale", "夜莺号Night", "夜莺号|Nightingale")] // so does a Latin word
    [InlineData("Nightingale，好", "Nightingale", "Nightingale，|好")] // a word that fits is not cut for a comma
    [InlineData("Nightingale", "Night", "Night|ingal|e")] // one longer than the line is
    public void ChineseLinesObeyThePunctuationRules(string text, string fits, string expected)
    {
        var layout = new TextLayout();
        layout.Set(Font, text, Size, new Rect(0, 0, WidthOf(fits) + 1, 500));

        Assert.Equal(expected, string.Join("|", Lines(layout)));
    }

    // Lines from the game's story and remarks, each in a box that fits the "fits" text and a pixel more.
    [Theory]
    [InlineData("已关闭（事故前12秒）。", "已关闭（事故前12", "已关闭（事故前|12秒）。")] // a number keeps its unit
    [InlineData("2738年8月15日。", "2738年8月1", "2738年8月|15日。")] // each number its own
    [InlineData("那是2738年8月15日。", "那是2738", "那是|2738年|8月|15日。")] // breaks between numbers and what comes before them stay
    [InlineData("我昨晚在这里待了一整夜。", "我昨晚在这里待了一整", "我昨晚在这里待了一|整夜。")] // the last line gets a second character
    [InlineData("张琪？这个时候，你", "这个时候", "张琪？这|个时|候，你")] // and more when a mark may not begin it
    [InlineData("这次试飞，船上没有一个人类，\n只有七名机械驾驶员。", "这次试飞，船上没有一个人", "这次试飞，船上没有一个|人类，|只有七名机械驾驶员。")] // in every paragraph
    [InlineData("说完他就跑下了山坡。", "说完他就跑下了山坡", "说完他就跑下了|山坡。")] // with two already (besides the mark) nothing moves
    [InlineData("它们什么也不看。", "它们什么也不看。", "它们什么也不看。")] // nor in a line that fits
    public void NumbersKeepTheirUnitsAndNoParagraphEndsOnOneCharacter(string text, string fits, string expected)
    {
        var layout = new TextLayout();
        layout.Set(Font, text.Replace("\\n", "\n"), Size, new Rect(0, 0, WidthOf(fits) + 1, 500));

        Assert.Equal(expected, string.Join("|", Lines(layout)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void TheBlockSitsInItsBoxByItsAnchor(TextAnchor anchor)
    {
        var box = new Rect(100, 200, 1000, 300);
        var layout = new TextLayout();
        layout.Set(Font, "The Nightingale\n夜莺号", Size, box, anchor);
        var lines = layout.Lines;
        float top = lines[0].Baseline + Font.Ascent(Size);
        float bottom = lines[^1].Baseline + Font.Descent(Size);

        Assert.Equal(top - bottom, layout.Height, 3);
        float expectedTop = ((int)anchor / 3) switch
        {
            0 => box.YMax,
            1 => box.Center.Y + layout.Height / 2,
            _ => box.Y + layout.Height,
        };
        Assert.Equal(expectedTop, top, 3);
        foreach (var line in lines)
        {
            float edge = ((int)anchor % 3) switch
            {
                0 => line.X - box.X,
                1 => line.X + line.Width / 2 - box.Center.X,
                _ => line.X + line.Width - box.XMax,
            };
            Assert.Equal(0, edge, 3);
        }
    }

    [Fact]
    public void LinesFollowEachOtherByTheLineHeightTimesTheSpacing()
    {
        var layout = new TextLayout();
        layout.Set(Font, "a\nb\nc", Size, new Rect(0, 0, 500, 500), lineSpacing: 1.5f);
        var lines = layout.Lines;

        Assert.Equal(Font.LineHeight(Size) * 1.5f, lines[0].Baseline - lines[1].Baseline, 3);
        Assert.Equal(Font.LineHeight(Size) * 1.5f, lines[1].Baseline - lines[2].Baseline, 3);
    }

    [Fact]
    public void EachCharacterStartsWhereTheTextBeforeItOnItsLineEnds()
    {
        // A renderer drawing glyphs at another pixel size places them here, so lines keep their laid-out widths.
        var layout = new TextLayout();
        layout.Set(Font, "夜莺号 The\nNightingale", Size, new Rect(0, 0, 2000, 500));
        foreach (var line in layout.Lines)
            for (int i = 0; i < line.Length; i++)
                if (i == 0 || layout.Text[line.Start + i - 1] != ' ') // a measured width leaves out trailing spaces
                    Assert.Equal(WidthOf(layout.Text.Substring(line.Start, i)), layout.CharacterX[line.Start + i], 3);
    }

    // Letter spacing in em: a gap of 0.25 * Size between neighbouring characters of a line, none at its ends.
    // A "~" stands for a word joiner: the characters it joins stay on one line, and the run moves down whole
    // when the box has room for it. Each text wraps in a box that fits "fits" and a pixel more.
    [Theory]
    [InlineData("整栋楼的机械保~洁~员，今天", "整栋楼的机械保洁", "整栋楼的机械|保洁员，今天")] // a comma's pull stops at the word's start
    [InlineData("偶尔夹着一~句：请保~持", "偶尔夹着一", "偶尔夹着|一句：请|保持")] // a measure word keeps its number
    [InlineData("楼下什~么~也~没~有。", "楼下什么也", "楼下|什么也没有。")] // a phrase at a paragraph's end
    [InlineData("已关闭（事~故~前~1~2~秒）。", "已关闭（事故前12", "已关闭|（事故前12秒）。")] // an aside with its brackets
    [InlineData("我们~的船在海上", "我们的船", "我们的船|在海上")] // other breaks stay where they were
    [InlineData("一~二~三~四~五", "一二三", "一二三|四五")] // a run wider than the box is cut, not hung past it
    public void JoinedCharactersStayOnOneLineWhereTheBoxHasRoom(string text, string fits, string expected)
    {
        var layout = new TextLayout();
        layout.Set(Font, text.Replace('~', TextLayout.WordJoiner), Size, new Rect(0, 0, WidthOf(fits) + 1, 500));

        Assert.Equal(expected, string.Join("|", Lines(layout)).Replace(TextLayout.WordJoiner.ToString(), ""));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AWordJoinerTakesNoRoomAndNoLetterSpacing(float spacing)
    {
        var joined = new TextLayout();
        var plain = new TextLayout();
        joined.Set(Font, "保\u2060洁员", Size, new Rect(0, 0, 10000, 100), wrap: false, letterSpacing: spacing);
        plain.Set(Font, "保洁员", Size, new Rect(0, 0, 10000, 100), wrap: false, letterSpacing: spacing);

        Assert.Equal(plain.Width, joined.Width, 3);
        Assert.Equal(plain.CharacterX[1], joined.CharacterX[2], 3);
        Assert.Equal(plain.CharacterX[2], joined.CharacterX[3], 3);
    }

    // Each text wraps in a box that fits "fits" as drawn with the spacing, and a pixel more.
    [Theory]
    [InlineData("夜莺号夜莺号", "夜莺号", "夜莺号|夜莺号")] // no gap carried over a break
    [InlineData("aaaa bbbb cccc", "aaaa bbbb", "aaaa bbbb|cccc")]
    [InlineData("Nightingale", "Night", "Night|ingal|e")]
    public void LetterSpacedLinesWrapAtTheirSpacedWidths(string text, string fits, string expected)
    {
        const float spacing = 0.25f;
        float gap = spacing * Size;
        float spacedFits = WidthOf(fits) + (fits.Length - 1) * gap;
        var spaced = new TextLayout();
        spaced.Set(Font, text, Size, new Rect(0, 0, spacedFits + 1, 500), letterSpacing: spacing);

        Assert.Equal(expected, string.Join("|", Lines(spaced)));
        foreach (var line in spaced.Lines)
        {
            var drawn = text.Substring(line.Start, line.Length);
            Assert.Equal(WidthOf(drawn) + (drawn.Length - 1) * gap, line.Width, 3);
            for (int i = 1; i < line.Length; i++)
                if (text[line.Start + i - 1] != ' ')
                    Assert.Equal(WidthOf(drawn[..i]) + i * gap, spaced.CharacterX[line.Start + i], 3);
        }
    }

    [Theory]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperRight)]
    public void LetterSpacedLinesAlignByTheirSpacedWidths(TextAnchor anchor)
    {
        var box = new Rect(100, 200, 1600, 300);
        var layout = new TextLayout();
        layout.Set(Font, "第一章\n夜莺号出港", Size, box, anchor, letterSpacing: 0.3f);

        foreach (var line in layout.Lines)
        {
            var drawn = layout.Text.Substring(line.Start, line.Length);
            float width = WidthOf(drawn) + (drawn.Length - 1) * 0.3f * Size;
            float expectedX = anchor == TextAnchor.MiddleCenter ? box.Center.X - width / 2 : box.XMax - width;
            Assert.Equal(expectedX, line.X, 3);
        }
        Assert.True(layout.Set(Font, layout.Text, Size, box, anchor, letterSpacing: 0.2f)); // a new spacing lays out again
    }

    [Fact]
    public void SettingTheSameTextAgainKeepsTheLayout()
    {
        var layout = new TextLayout();
        var box = new Rect(0, 0, 500, 100);
        Assert.True(layout.Set(Font, "same", Size, box));
        Assert.False(layout.Set(Font, new string("same".ToCharArray()), Size, box));
        Assert.True(layout.Set(Font, "same", Size + 1, box));
    }

    // "——" is one long dash: the first dash's ink runs into the second's.
    [Theory]
    [InlineData(34f)]
    [InlineData(40f)]
    [InlineData(60f)]
    public void ADashPairDrawsAsOneUnbrokenLine(float size)
    {
        var layout = new TextLayout();
        layout.Set(Font, "等一下——走", size, new Rect(0, 0, 10000, 100), wrap: false);
        var ink = Font.Ink('—', size);

        Assert.NotNull(ink);
        float firstEnds = layout.CharacterX[3] + ink.Value.Right, secondStarts = layout.CharacterX[4] + ink.Value.Left;
        Assert.True(firstEnds > secondStarts, $"a gap between the dashes: {firstEnds} to {secondStarts}");
    }

    [Fact]
    public void TheBundledFontDrawsNothingForAWordJoiner()
    {
        Assert.True(Font.HasGlyph(TextLayout.WordJoiner)); // its own glyph, not the space that stands in for a missing one
        Assert.Null(Font.Ink(TextLayout.WordJoiner, Size));
        Assert.Equal(0, Font.Advance(Font.GlyphFor(TextLayout.WordJoiner), Font.Scale(Size)));
    }

    [Fact]
    public void TheBundledFontHasTheCharactersTheSmokeSceneShows()
    {
        Assert.All("夜莺号 The Nightingale", c => Assert.True(Font.HasGlyph(c), $"no glyph for '{c}'"));
        Assert.False(Font.HasGlyph(0x1F600)); // an emoji the subset leaves out
    }
}
