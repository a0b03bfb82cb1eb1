using Engine.UI;

namespace Engine.Tests.UI;

public class TypewriterTextTests : UITestWorld
{
    readonly TypewriterText typewriter;
    int completions;

    public TypewriterTextTests()
    {
        typewriter = MakeText<TypewriterText>("");
        typewriter.OnTypingComplete = () => completions++;
    }

    /// <summary>Steps frames of a fixed length.</summary>
    void Run(int frames, float seconds = 0.05f)
    {
        for (int i = 0; i < frames; i++) World.Step(seconds);
    }

    [Theory]
    [InlineData(0.05f, -1f, 0.05f)]   // the component's own delay
    [InlineData(0.1f, 0f, 0.1f)]      // a template's delay; 0 keeps it
    [InlineData(0.1f, 0.025f, 0.025f)] // a speed of its own
    public void TypesOneCharacterPerDelay(float delay, float speed, float perCharacter)
    {
        typewriter.Delay = delay;
        typewriter.SetText("夜莺号来了", speed);

        Assert.True(typewriter.IsTyping);
        Assert.Equal(0, typewriter.VisibleCharacters);
        Run(2, perCharacter);
        Assert.Equal(2, typewriter.VisibleCharacters);
        Run(2, perCharacter);
        Assert.Equal(4, typewriter.VisibleCharacters);
        Assert.Equal(0, completions);
        Run(1, perCharacter);
        Assert.False(typewriter.IsTyping);
        Assert.Equal(1, completions);
        Run(5, perCharacter);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void SkipShowsTheWholeTextAndRunsTheCallbackOnce()
    {
        typewriter.SetText("前面就是夜莺号了！", -1);
        Run(2);

        typewriter.Skip();
        typewriter.Skip();
        Run(20);

        Assert.False(typewriter.IsTyping);
        Assert.Equal(9, typewriter.VisibleCharacters);
        Assert.Equal(1, completions);
        Assert.Equal(["前面就是夜莺号了！"], TextLinesNow());
    }

    [Fact]
    public void ANewSetTextStopsTheOldTypingSilentlyAndStartsFromEmpty()
    {
        typewriter.SetText("第一句话很长很长", -1);
        Run(3);

        typewriter.SetText("第二句", -1);
        Assert.Equal(0, completions);
        Assert.All(TextLinesNow(), l => Assert.Empty(l));
        Run(3);

        Assert.Equal(1, completions);
        Assert.Equal(["第二句"], TextLinesNow());
    }

    [Fact]
    public void TheCallbackMayStartTheNextLine()
    {
        var lines = new Queue<string>(["二", "三"]);
        typewriter.OnTypingComplete = () =>
        {
            completions++;
            if (lines.Count > 0) typewriter.SetText(lines.Dequeue(), -1);
        };
        typewriter.SetText("一", -1);

        Run(10);

        Assert.Equal(3, completions);
        Assert.Equal(["三"], TextLinesNow());
    }

    [Fact]
    public void LinesAreLaidOutForTheWholeTextBeforeTheyAreRevealed()
    {
        // A box that holds "aaaa bb" on one line but not the whole "aaaa bbbbb".
        typewriter.Value = "aaaa bb";
        float partWidth = typewriter.PreferredWidth;
        typewriter.RectTransform!.SetSizeWithCurrentAnchors(RectAxis.Horizontal, partWidth + 2);

        typewriter.SetText("aaaa bbbbb", -1);
        Run(7);

        Assert.Equal(["aaaa", "bb"], TextLinesNow());
    }

    [Fact]
    public void PunctuationRulesHoldWhileTyping()
    {
        // "夜莺号" fits; while "号" is shown alone it must already sit on the second line, with its comma to come.
        typewriter.Value = "夜莺号";
        typewriter.RectTransform!.SetSizeWithCurrentAnchors(RectAxis.Horizontal, typewriter.PreferredWidth + 1);

        typewriter.SetText("夜莺号，走", -1);
        Run(3);

        Assert.Equal(["夜莺", "号"], TextLinesNow());
    }

    [Fact]
    public void ALastLineFilledFromTheLineAboveIsFilledWhileTyping()
    {
        // "一整" fits on the first line, but the paragraph's last line takes "整" to go with "夜": it sits
        // there from the moment it shows, rather than jumping down when "夜" arrives.
        typewriter.Value = "我昨晚在这里待了一整";
        typewriter.RectTransform!.SetSizeWithCurrentAnchors(RectAxis.Horizontal, typewriter.PreferredWidth + 1);

        typewriter.SetText("我昨晚在这里待了一整夜。", -1);
        Run(10);

        Assert.Equal(["我昨晚在这里待了一", "整"], TextLinesNow());
    }

    [Fact]
    public void WordJoinersTakeNoTypingTime()
    {
        // Five characters, two joiners between them: five steps, each showing one more character.
        typewriter.SetText("保\u2060洁\u2060员来了", -1);

        var shown = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Run(1);
            shown.Add(string.Concat(TextLinesNow()).Replace("\u2060", ""));
        }

        Assert.Equal(["保", "保洁", "保洁员", "保洁员来", "保洁员来了"], shown);
        Assert.False(typewriter.IsTyping);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void TypingWaitsWhileTheObjectIsInactive()
    {
        typewriter.SetText("一二三四", -1);
        Run(1);
        typewriter.GameObject.SetActive(false);
        Run(10);
        typewriter.GameObject.SetActive(true);
        Run(1);

        Assert.Equal(2, typewriter.VisibleCharacters);
        Assert.True(typewriter.IsTyping);
    }

    List<string> TextLinesNow()
    {
        World.Step(0);
        return renderer.TextLines();
    }
}
