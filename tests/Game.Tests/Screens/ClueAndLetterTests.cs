/*
 * Checks the level 5 letter panel and the clue panel by opening them in a simulated screen world
 * and advancing it frame by frame. The letter tests count calls of the panel's callback in nexts,
 * while the paper is either placed directly or dragged with pointer input. The clue tests wait on
 * conditions instead of fixed frame counts, because pictures arrive some time after the panel
 * opens. One of them swaps in a renderer that records what each frame draws, to prove that the
 * picture is there from the first visible frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class ClueAndLetterTests : ScreenWorld
{
    /// <summary>
    /// Counts the letter's callbacks. The test framework builds a new instance for each test case,
    /// so it starts at zero.
    /// </summary>
    int nexts;

    UILevel5Panel OpenLetter() => Open<UILevel5Panel>(UIEnums.UILevel5Panel, new UILevel5PanelData(() => nexts++));

    static Image PaperImage(UILevel5Panel letter) => letter.R_Paper_Area.GameObject.GetComponent<Image>()!;

    /// <summary>
    /// Moves the sheet without pointer input, so a test can reach a height even while the paper's
    /// image is disabled for dragging.
    /// </summary>
    static void PaperAt(UILevel5Panel letter, float y) => letter.R_Paper_Area.AnchoredPosition = new Vector2(0, y);

    /// <summary>
    /// The threshold itself counts as reached: 1090 calls the level, 1089.9 does not. Moving on to
    /// 1200 then brings every case to a total of one, as the first call in the 1089.9 case and as
    /// no further call in the others.
    /// </summary>
    [Theory]
    [InlineData(1090f, 1)]
    [InlineData(1089.9f, 0)]
    [InlineData(1500f, 1)]
    public void ThePaperCallsTheLevelOnceWhenItReachesTheThresholdEvenWhileTheLetterTypes(float y, int expected)
    {
        var letter = OpenLetter();
        Assert.True(letter.R_Content_TypewriterText.IsTyping);
        PaperAt(letter, y);
        Step();
        Assert.Equal(expected, nexts);
        Assert.Equal(expected == 1, letter.triggerNext);
        PaperAt(letter, 1200);
        Step(3);
        Assert.Equal(1, nexts);
        Assert.Equal(1, Infos.Count(l => l == "Next"));
        // The letter is still typing here, so the sheet cannot be grabbed, yet its height alone
        // has triggered the callback.
        Assert.False(PaperImage(letter).Enabled);
    }

    [Fact]
    public void ATapShowsTheWholeLetterAndThenThePaperCanBePushedAway()
    {
        var letter = OpenLetter();
        var text = letter.R_Content_TypewriterText;
        Assert.Equal(8, text.Value.Split("\r\n").Length);
        // The length counts both characters of each line break, and VisibleCharacters is compared
        // with this same total below.
        Assert.Equal(151, text.Value.Length);
        Assert.EndsWith("他们醒过来了！ ", text.Value);
        Assert.False(PaperImage(letter).Enabled, "the paper cannot be moved while the letter types");

        Click(new Vector2(960, 540));
        Assert.False(text.IsTyping);
        Assert.Equal(text.Value.Length, text.VisibleCharacters);
        Assert.True(PaperImage(letter).Enabled);
        Assert.False(letter.R_Skip_Button.GameObject.ActiveSelf);

        // A short slow push lets the sheet slide back; pushed up high and let go, it flies away.
        float rest = letter.R_Paper_Area.AnchoredPosition.Y;
        Drag(new Vector2(960, 300), new Vector2(960, 420), frames: 30);
        Step(60);
        Assert.Equal(rest, letter.R_Paper_Area.AnchoredPosition.Y, 0.01f);
        Drag(new Vector2(960, 300), new Vector2(960, 200), frames: 10);
        // Checked right after the release, before any frames in which a sheet pulled too low could
        // have slid back and hidden it.
        Assert.Equal(rest, letter.R_Paper_Area.AnchoredPosition.Y, 0.01f); // never below where it lies
        Step(60);
        Assert.Equal(0, nexts);

        Drag(new Vector2(960, 200), new Vector2(960, 900), frames: 40);
        Step(60);
        Assert.Equal(1, nexts);
        Assert.True(letter.R_Paper_Area.AnchoredPosition.Y >= UILevel5Panel.NextHeight);
    }

    /// <summary>
    /// Spreads the movement evenly over the frames, so the frame count sets the speed: 120 units in
    /// 30 frames is 4 per frame, 700 in 40 is 17.5. The last move lands exactly on the end point,
    /// and the release happens there.
    /// </summary>
    void Drag(Vector2 from, Vector2 to, int frames)
    {
        Input.Press(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            // Without the cast the integer division would give 0 until the last frame, and the
            // drag would become a single jump.
            Input.Move(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        Input.Release(to);
        Step();
    }

    [Fact]
    public void TheClueShowsItsPictureAndTextAndCallsBackOnEveryTapOnceShownForAMoment()
    {
        int taps = 0;
        // The hint line and the remark are opened first only so that the clue has something to
        // clear away.
        var tip = Open<UITipPanel>(UIEnums.UITipPanel, new UITipPanelData("看看她坐过的椅子。"));
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData("咖啡早就凉了。", new GameObject("16_Cup").Transform));
        var clue = Open<UILevel1CluePanel>(UIEnums.UILevel1CluePanel, new UILevel1CluePanelData(5, "B3 的门。", () => taps++));
        Assert.Equal("B3 的门。", clue.R_Clue_Text.Value);
        StepUntil(() => !EngineObject.IsAlive(tip) && !EngineObject.IsAlive(bubble), "the hint line and the remark gone under the clue");
        StepUntil(() => clue.R_Clue_Image.Sprite != null, "the clue picture");
        // The address follows from the level number in the data: 5 leads to the Level5 folder.
        Assert.Equal("Games/Level5/Clue", clue.R_Clue_Image.Sprite!.Address);
        StepUntil(() => clue.IsAnswering, "the clue shown for a moment");

        // Two taps near opposite corners show that the whole screen answers and that the callback
        // is not limited to one call.
        Click(new Vector2(200, 900));
        Click(new Vector2(1700, 100));
        Assert.Equal(2, taps);

        // New data: the text at once, the picture when it has loaded.
        UIManager.OpenPanel(UIEnums.UILevel1CluePanel, 1, new UILevel1CluePanelData(1, "放大的照片。", null));
        // The same panel instance takes the new data. Its text changes at once, while the old
        // picture stays until the new one has loaded, so there is no empty moment between them.
        // The callback is now null, so the later tap must leave the count at 2.
        Assert.Equal("放大的照片。", clue.R_Clue_Text.Value);
        Assert.Equal("Games/Level5/Clue", clue.R_Clue_Image.Sprite!.Address);
        StepUntil(() => clue.R_Clue_Image.Sprite!.Address == "Games/Level1/Clue", "the new picture");
        Click(new Vector2(960, 540));
        Assert.Equal(2, taps);
    }

    /// <summary>Builds each frame's draw list where the window draws it, noting the pictures in it and whether
    /// their pixels were there to draw.</summary>
    sealed class DrawnPictures : IWorldRenderer
    {
        readonly DrawList list = new();
        public readonly List<Dictionary<Texture, bool>> Frames = [];

        /// <summary>
        /// Readiness is noted while the frame is drawn, since a texture that is not ready now may
        /// be ready by the time the test looks. A texture used by several items has one entry, and
        /// items without a texture are skipped.
        /// </summary>
        public void Render(World world)
        {
            list.Build(world);
            var frame = new Dictionary<Texture, bool>();
            foreach (var item in list.Items)
                if (item.Texture is { } texture) frame[texture] = texture.PixelsReady;
            Frames.Add(frame);
        }
    }

    [Theory]
    [InlineData(false)] // read only as the screen opens
    [InlineData(true)] // read already, as a level does while it plays
    public void TheCluePictureIsDrawnInTheScreensFirstShownFrame(bool readBefore)
    {
        // A fresh store: nothing read yet, as after a level change.
        Engine.Assets.Root = Engine.Assets.Root;
        if (readBefore) Engine.Assets.LoadNow<Sprite>("Games/Level2/Clue");
        var drawn = new DrawnPictures();
        World.Renderer = drawn;

        UIManager.OpenPanel(UIEnums.UILevel1CluePanel, 1, new UILevel1CluePanelData(2, "检测仪的读数。", null));
        // The frame's texture marks the clue screen as visible: a recorded frame that contains it
        // is one in which the screen was drawn.
        var frameTexture = Engine.Assets.LoadNow<Sprite>("UI/Clue/ClueFrame").Texture;
        StepUntil(() => drawn.Frames.Any(f => f.ContainsKey(frameTexture)), "the clue screen shown");

        var first = drawn.Frames.First(f => f.ContainsKey(frameTexture));
        // Loaded only after the frames were recorded. Loading it earlier would make the case that
        // has not read the picture the same as the one that has.
        var picture = Engine.Assets.LoadNow<Sprite>("Games/Level2/Clue").Texture;
        Assert.True(first.TryGetValue(picture, out bool ready), "the clue screen's first shown frame has no picture");
        Assert.True(ready, "the picture's pixels were still being drawn when the screen first showed");
    }

    [Fact]
    public void APictureThatIsMissingOrArrivesAfterTheCloseChangesNothing()
    {
        // Level 77 has no picture, so the load logs an error and the sprite stays null.
        var clue = Open<UILevel1CluePanel>(UIEnums.UILevel1CluePanel, new UILevel1CluePanelData(77, "没有这张图。", null));
        StepUntil(() => Errors.Any(e => e.Contains("Games/Level77/Clue")), "the missing picture's error");
        Assert.Null(clue.R_Clue_Image.Sprite);
        // Shown without it rather than never: its taps must reach the level.
        StepUntil(() => UIHierarchy.StateOf(clue.R_Clue_Text).Visible && clue.IsAnswering, "the clue screen shown without its picture");

        UIManager.OpenPanel(UIEnums.UILevel1CluePanel, 1, new UILevel1CluePanelData(1, "关得太快。", null));
        // Closing straight after opening makes the picture's load finish with its panel already
        // closed.
        UIManager.ClosePanel(UIEnums.UILevel1CluePanel, 1);
        // The missing picture has already logged errors, so the test compares with this count and
        // not with zero.
        int errors = Errors.Count;
        SettleLoads();
        Assert.Equal(errors, Errors.Count);
    }
}
