/*
 * Checks the story panel, which shows one line at a time in one of five dialog boxes and moves on
 * when the player taps. Line builds the data for a request, and its callback notes the line's id
 * in a shared list, so the tests can see which taps advanced the story. Boxes count as shown or
 * put away by their horizontal position, and typing is read from the TypewriterText inside them.
 * Further tests measure the whole story table against the boxes and check that clickable scene
 * objects still get their clicks while a line is up.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class StoryPanelTests : ScreenWorld
{
    /// <summary>
    /// The middle of a 1920 by 1080 screen.
    /// </summary>
    static readonly Vector2 Tap = new(960, 540);
    /// <summary>
    /// The X at which boxes not in use are parked; OnScreen expects 0 for the one in use.
    /// </summary>
    const float OffScreen = 10000;

    readonly List<string> advanced = new();

    /// <summary>
    /// The callback only notes the id and opens nothing, so a test that wants a next line must open
    /// it or wrap the callback.
    /// </summary>
    UIStoryPanelData Line(int id, int box, string content = "夜莺号起飞了。", string? speaker = "我")
    {
        var data = new UIStoryPanelData { storyConfigData = new StoryConfigData { id = id, boxType = box, content = content, speaker = speaker } };
        data.dialogEncCallback = () => advanced.Add($"line {id}");
        return data;
    }

    static bool OnScreen(BaseDialog box) => box.rectTrans.AnchoredPosition.X == 0;

    static TypewriterText Typed(BaseDialog box) => box.GetComponentInChildren<TypewriterText>()!;

    /// <summary>
    /// The two dialog classes each have their own mark. A box of any third class would fail the
    /// cast here.
    /// </summary>
    static GameObject NextMark(BaseDialog box) => box is Dialog1 d1 ? d1.R_Next : ((Dialog2)box).R_Next;

    [Theory]
    // A speaker box types at once: the first tap shows the line whole (and the next mark), the second advances.
    [InlineData(2, 2, 1, true)]
    [InlineData(3, 2, 1, true)]
    [InlineData(5, 2, 1, true)]
    // A box without a speaker waits five frames to measure the line; tapped once typing, it behaves the same.
    [InlineData(1, 8, 1, true)]
    [InlineData(4, 8, 1, true)]
    // Tapped during those five frames it is not typing yet, so the first tap already advances the story.
    [InlineData(1, 2, 0, false)]
    public void TheFirstTapFinishesATypingLineAndOnlyTheNextOneAdvances(int box, int framesBeforeTap, int tapsThatFinish, bool typingWhenTapped)
    {
        // The line is long so that it cannot finish by itself before the tap.
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, box, "这一行字要打很久，很久，很久，很久，很久。"));
        // For 8 this makes 7 steps, past the five measuring frames, and box 1 is typing. For 2 it
        // makes one step, and box 1 is still measuring.
        Step(framesBeforeTap - 1);
        var shown = panel.currDialog!;
        Assert.Equal(typingWhenTapped, Typed(shown).IsTyping);

        // With tapsThatFinish at 0 the loop is skipped, and the tap after it is the first one.
        for (int tap = 0; tap < tapsThatFinish; tap++)
        {
            Click(Tap);
            Assert.False(Typed(shown).IsTyping);
            Assert.Equal(Typed(shown).Value.Length, Typed(shown).VisibleCharacters);
            Assert.Empty(advanced);
            Assert.True(OnScreen(shown));
            Assert.True(NextMark(shown).ActiveSelf, "the next mark shows once the line is whole");
        }

        Click(Tap);
        Assert.Equal(["line 1"], advanced);
        // All five boxes must be parked, not just the one that was showing.
        Assert.All(new[] { panel.R_Type1_BaseDialog, panel.R_Type2_BaseDialog, panel.R_Type3_BaseDialog, panel.R_Type4_BaseDialog, panel.R_Type5_BaseDialog },
            b => Assert.Equal(OffScreen, b.rectTrans.AnchoredPosition.X));
        Click(Tap);
        Assert.Equal(["line 1"], advanced); // the tap area is off until the next line
    }

    [Fact]
    public void ALineThatEndsByItselfOnlyLogsAndWaitsForTheTap()
    {
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, 2, "短句。"));
        Step(30);
        Assert.False(Typed(panel.currDialog!).IsTyping);
        Assert.Contains("文案结束", Infos);
        Assert.Empty(advanced);
        Assert.True(OnScreen(panel.currDialog!));
        Assert.Contains("3", SoundsAfterSettling());
    }

    [Fact]
    public void LinesReuseTheirBoxAndMoveTheOldOneOffBeforeTheNewOneShows()
    {
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, 2, "第一句。"));
        var narrator = panel.currDialog!;
        Step(30);

        // The same box again: its speaker and text are replaced and it types anew.
        var second = Line(2, 3, "第二句。", "张琪");
        // Goes back to box 2 after box 3, so a box that was put away has to be brought back.
        var third = Line(3, 2, "第三句。", "我");
        // New data for the box already in use: the box stays, but its text is replaced and typing
        // starts over.
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, Line(2, 2, "第二句，同一个框。"));
        Assert.Same(narrator, panel.currDialog);
        Assert.True(OnScreen(narrator));
        Assert.Equal("第二句，同一个框。", Typed(narrator).Value);
        Assert.True(Typed(narrator).IsTyping);

        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, second);
        var other = panel.currDialog!;
        Assert.Same(panel.R_Type3_BaseDialog, other);
        Assert.False(OnScreen(narrator));
        Assert.True(OnScreen(other));
        Assert.Equal("张琪", ((Dialog2)other).R_Speaker_Text.Value);

        // The very same data again changes nothing: the line goes on typing where it was.
        Step(3);
        // Taken after three steps of typing; a restart would make the count fall below it.
        int typed = Typed(other).VisibleCharacters;
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, second);
        Assert.True(Typed(other).VisibleCharacters >= typed);
        Assert.True(Typed(other).IsTyping || Typed(other).VisibleCharacters == Typed(other).Value.Length);

        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, third);
        Assert.Same(narrator, panel.currDialog);
        Assert.False(OnScreen(other));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AMeasuringBoxNeverShowsThePreviousLine(int box)
    {
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, box, "上一句。"));
        var shown = panel.currDialog!;
        // A box that is still measuring is not typing either, so IsTyping alone could end this
        // wait too early. The text is checked as well.
        StepUntil(() => Typed(shown).Value == "上一句。" && !Typed(shown).IsTyping, "the first line typed");
        Assert.True(NextMark(shown).ActiveSelf);

        // While the next line is measured the box is on screen: the old line must not be drawn in it.
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, Line(2, box, "下一句。"));
        Assert.True(OnScreen(shown));
        // A third line while the second is still measuring: the second never shows either.
        Step(2);
        // Two steps in, the second line is still within its five measuring frames.
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, Line(3, box, "再下一句。"));
        var drawn = new List<string>();
        bool markBeforeWhole = false;
        // Twelve frames reach beyond the five of measuring, so both the wait and the start of
        // typing are watched.
        for (int frame = 0; frame < 12; frame++)
        {
            // Text that is not enabled is not drawn, so an old value held during measuring does
            // not count.
            if (Typed(shown).Enabled) drawn.Add(Typed(shown).Value);
            // Neither the first line's mark nor an early one: it waits for the line now being shown.
            markBeforeWhole |= NextMark(shown).ActiveSelf && (!Typed(shown).Enabled || Typed(shown).IsTyping);
            Step();
        }
        // This also passes on an empty list; the Enabled check below makes sure the last line
        // really was drawn.
        Assert.All(drawn, v => Assert.Equal("再下一句。", v));
        Assert.Equal("再下一句。", Typed(shown).Value);
        Assert.True(Typed(shown).Enabled);
        Assert.False(markBeforeWhole, "the next mark showed before the line was whole");
        StepUntil(() => !Typed(shown).IsTyping, "the last line typed");
        Assert.True(NextMark(shown).ActiveSelf);
    }

    [Fact]
    public void ALevelAdvancesByOpeningTheNextLineFromTheCallback()
    {
        var lines = new[] { Line(1, 1, "旁白。"), Line(2, 2, "我说。"), Line(3, 4, "2738年8月15日"), };
        int next = 0;
        foreach (var line in lines)
        {
            // The first callback is kept in a local of its own. Reading the property inside the
            // new lambda would find that lambda again and recurse without end.
            var previous = line.dialogEncCallback!;
            line.dialogEncCallback = () =>
            {
                previous();
                // The first tap raises next to 1 and opens the second line. The third raises it to
                // 3, which is no longer below the length, so the panel closes.
                if (++next < lines.Length) UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, lines[next]);
                else UIManager.ClosePanel(UIEnums.UIStoryPanel, 1);
            };
        }
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, lines[0]);
        for (int i = 0; i < lines.Length; i++)
        {
            // Not typing is also true before typing has begun, so the length check rejects a box
            // that has no text yet.
            StepUntil(() => !Typed(panel.currDialog!).IsTyping && Typed(panel.currDialog!).Value.Length > 0, $"line {i + 1} typed");
            Assert.Same(new BaseDialog[] { panel.R_Type1_BaseDialog, panel.R_Type2_BaseDialog, panel.R_Type4_BaseDialog }[i], panel.currDialog);
            // The line is already whole, so a single tap advances it.
            Click(Tap);
        }
        Assert.Equal(["line 1", "line 2", "line 3"], advanced);
        Step();
        Assert.Null(Manager.GetPanel(UIEnums.UIStoryPanel));
    }

    [Fact]
    public void AnUnknownBoxShowsInTheNarrationBoxOnTheFirstLineAndInThePreviousBoxLater()
    {
        // There is no box 9. The warning must name both the line's id and the box number.
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(41, 9, "没有这个框。"));
        Step(8);
        Assert.Same(panel.R_Type1_BaseDialog, panel.currDialog);
        Assert.True(OnScreen(panel.R_Type1_BaseDialog));
        Assert.Equal("没有这个框。", Typed(panel.R_Type1_BaseDialog).Value);
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("41") && l.Text.Contains('9'));

        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, Line(42, 3, "张琪的话。", "张琪"));
        // Box 0 does not exist either, but now a box is in use, so the line stays in box 3 and
        // does not fall back to box 1.
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, Line(43, 0, "还是张琪的框。"));
        Assert.Same(panel.R_Type3_BaseDialog, panel.currDialog);
        Assert.True(OnScreen(panel.R_Type3_BaseDialog));
        Assert.Equal("还是张琪的框。", Typed(panel.R_Type3_BaseDialog).Value);
    }

    [Fact]
    public void OpenedWithoutItsDataThePanelClosesItself()
    {
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, "not a story line");
        // The panel has to be caught before it closes itself; the reference still lets currDialog
        // be read after it is destroyed.
        var panel = WaitFor(() => Manager.GetPanel(UIEnums.UIStoryPanel) as UIStoryPanel, "the panel");
        StepUntil(() => !EngineObject.IsAlive(panel), "the panel closed", 5);
        Assert.Null(panel.currDialog);
    }

    [Fact]
    public void ALineOpenedWhileThePreviousPanelFadesOutIsShownByALivePanel()
    {
        var fading = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, 2, "上一句。"));
        fading.CloseSelf();
        Step(5);
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, Line(2, 3, "下一句。", "张琪"));
        StepUntil(() => Manager.GetPanel(UIEnums.UIStoryPanel) is UIStoryPanel { currDialog: not null } p
            && EngineObject.IsAlive(p) && p != fading && p.uiData?.storyConfigData.id == 2, "a live panel with the new line");
        Step(40); // well past the old fade
        var panel = (UIStoryPanel)Manager.GetPanel(UIEnums.UIStoryPanel)!;
        // The end of the old panel's fade must not take the new panel with it.
        Assert.True(EngineObject.IsAlive(panel));
        Assert.Same(panel.R_Type3_BaseDialog, panel.currDialog);
        Assert.True(OnScreen(panel.currDialog!));
        Assert.Equal("下一句。", Typed(panel.currDialog!).Value);
        Click(Tap);
        Click(Tap);
        Assert.Equal(["line 2"], advanced);
    }

    [Fact]
    public void EveryLineOfTheStoryFitsInsideItsBox()
    {
        var load = StoryConfigTable.Inst.LoadConfigTable();
        // The table loads asynchronously, so its rows are read only once loading has completed.
        StepUntil(() => load.IsCompleted, "the story table");
        // The panel is opened just to have its boxes; the rows' texts are put into them directly
        // below.
        var panel = Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, 1, "。"));
        BaseDialog[] boxes = [panel.R_Type1_BaseDialog, panel.R_Type2_BaseDialog, panel.R_Type3_BaseDialog, panel.R_Type4_BaseDialog, panel.R_Type5_BaseDialog];
        var overflows = new List<string>();
        foreach (var row in StoryConfigTable.Inst.dataList)
        {
            // Box types count from 1, so type 1 is index 0. A row with a type outside 1 to 5 stops
            // the test with an index error.
            var box = boxes[row.boxType - 1];
            // The typed text's width is the box's; its height is what the line needs below the text's top.
            var text = box is Dialog1 d1 ? d1.R_Fake_Text : ((Dialog2)box).R_Content_TypewriterText;
            // Setting the text directly lets it be measured at once, without waiting for it to be
            // typed.
            text.Value = row.content;
            float top = Top(text.RectTransform!), boxTop = Top(box.rectTrans), boxBottom = Bottom(box.rectTrans);
            // Only text that does not wrap can be too wide; text that wraps grows in height
            // instead, which the next check covers.
            bool tooWide = !text.Wrap && text.PreferredWidth > box.rectTrans.Size.X;
            // At least 8 units must stay free below the text. With the box bottom at 100 and the
            // text's top at 200, a height of 90 ends at 110 and fits, while 95 ends at 105 and
            // does not.
            if (tooWide || top - text.PreferredHeight < boxBottom + 8 || top > boxTop)
                overflows.Add($"line {row.id} (box {row.boxType}) needs {text.PreferredWidth:0} x {text.PreferredHeight:0}");
        }
        // Misfits are gathered first, so one run reports each line that does not fit.
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    /// <summary>
    /// Corner 1 is read as a top corner, and Bottom reads corner 0 as a bottom one. The buffer has
    /// room for the four corners.
    /// </summary>
    static float Top(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        return c[1].Y;
    }

    static float Bottom(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        return c[0].Y;
    }

    /// <summary>A scene object that counts the clicks the world gives it.</summary>
    sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData data) => Clicks++;
    }

    /// <summary>
    /// Turns an object's world position into the point to click. It needs a main camera in the
    /// scene.
    /// </summary>
    static Vector2 ScreenOf(GameObject obj)
    {
        var p = Camera.Main!.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ATapOnASceneObjectThatAnswersClicksReachesIt_ATapAnywhereElseMovesTheStoryOn()
    {
        // The radio's collider spans x 2 to 4 and the wall's -4 to -2, so a click at the centre of
        // one cannot hit the other.
        var radio = new GameObject("13_Radio");
        radio.Transform.Position = new Vector3(3, 1, 0);
        radio.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var counter = radio.AddComponent<ClickCounter>();
        var wall = new GameObject("Wall"); // drawn scenery with a collider, but nothing to click
        wall.Transform.Position = new Vector3(-3, 1, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        Open<UIStoryPanel>(UIEnums.UIStoryPanel, Line(1, 2, "短句。"));
        // Lets the short line finish typing, so that one tap is enough to advance it.
        Step(30);

        Click(ScreenOf(radio));
        Step();
        Assert.Equal(1, counter.Clicks);
        // The radio took the click, so the story must not move on as well.
        Assert.Empty(advanced);

        Click(ScreenOf(wall));
        Assert.Equal(["line 1"], advanced);
        Assert.Equal(1, counter.Clicks);
    }
}
