using System.Numerics;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class TipAndBubbleTests : ScreenWorld
{
    /// <summary>A scene object under a background that the player may drag.</summary>
    Transform Prop(string name, Vector2 world, float scaleY = 1, Transform? parent = null)
    {
        var prop = new GameObject(name);
        if (parent != null) prop.Transform.SetParent(parent, false);
        prop.Transform.Position = new Vector3(world, 0);
        prop.Transform.LocalScale = new Vector3(1, scaleY, 1);
        return prop.Transform;
    }

    [Theory]
    // The corner of the camera view, scale 0: the bubble's corner sits 40 units left of the screen's corner.
    [InlineData("11", -9.6f, -5.4f, 0f, 0f, 0f, 1, -40f, 0f)]
    [InlineData("11", 0f, 0f, 2f, 0f, 0f, 1, 920f, 640f)]
    [InlineData("12_Right", 0f, 0f, 2f, 1f, 0f, 1, 920f, 640f)]
    [InlineData("13_Up", 0f, 0f, 2f, 0f, 1f, -1, 920f, 440f)]
    [InlineData("14_UpRight_Extra", 3f, 1f, 1f, 1f, 1f, -1, 1220f, 590f)]
    public void TheBubbleSitsOnTheObjectByTheCornerItsNameAsksFor(string name, float x, float y, float scaleY,
        float pivotX, float pivotY, int dir, float expectedX, float expectedY)
    {
        var prop = Prop(name, new Vector2(x, y), scaleY);
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData("一台旧收音机。", prop));
        Assert.Equal(new Vector2(pivotX, pivotY), bubble.R_Root_Area.Pivot);
        Assert.Equal(dir, bubble.dir);
        var at = bubble.R_Root_Area.AnchoredPosition;
        Assert.Equal(expectedX, at.X, 0.01f);
        Assert.Equal(expectedY, at.Y, 0.01f);
        Assert.Equal("一台旧收音机。", bubble.R_Content_Text.Value);
        Assert.Equal(["6"], SoundsAfterSettling());
    }

    [Theory]
    // An object high on the wall: the bubble above it would cover the hint line, so it stays just under it.
    [InlineData("20_WindChime", 4.9f)]
    [InlineData("21_Up", 5.3f)]
    public void ABubbleNearTheTopStaysUnderTheHintLine(string name, float y)
    {
        var prop = Prop(name, new Vector2(0, y));
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData("妈妈留下的风铃。每次它响起来，我都觉得有人刚从窗前走过。", prop));
        Step(2);
        var screen = (RectTransform)bubble.R_Root_Area.Parent!;
        Assert.Equal(screen.Rect.Size.Y - UIBubblePanel.TopMargin, bubble.R_Root_Area.AnchoredPosition.Y + (1 - bubble.R_Root_Area.Pivot.Y) * bubble.R_Root_Area.Size.Y, 0.5f);
        Assert.True(bubble.R_Root_Area.Size.Y > 80, "the remark wraps to two lines");
    }

    [Theory]
    // A radio at the right end of the room and a lamp at the left: their corner's side has no room for the
    // remark, so the bubble opens to the other side; back in the middle it opens the way it was asked to.
    [InlineData("13_Radio", 8f, 1f)]
    [InlineData("21_Right", -8.5f, 0f)]
    public void ABubbleNearASideOfTheScreenOpensAwayFromIt(string name, float x, float pivotX)
    {
        var background = new GameObject("BG").Transform;
        var prop = Prop(name, new Vector2(x, 0), 1, background);
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData("“……事故原因初步认定为控制系统遭到外部入侵。”", prop));
        Step(2);
        var screen = (RectTransform)bubble.R_Root_Area.Parent!;
        float left = bubble.R_Root_Area.AnchoredPosition.X - bubble.R_Root_Area.Pivot.X * bubble.R_Root_Area.Size.X;
        Assert.Equal(pivotX, bubble.R_Root_Area.Pivot.X);
        Assert.Equal((x + 9.6f) / 19.2f * 1920 - 40, bubble.R_Root_Area.AnchoredPosition.X, 0.01f);
        Assert.InRange(left, 0, screen.Rect.Size.X - bubble.R_Root_Area.Size.X);

        background.Position = new Vector3(-x, 0, 0); // dragged until the object stands in the middle
        Step();
        Assert.Equal(1 - pivotX, bubble.R_Root_Area.Pivot.X);
    }

    [Fact]
    public void TheBubbleFollowsItsObjectWhileTheBackgroundDragsAndMovesToTheNextClickedObject()
    {
        var background = new GameObject("BG").Transform;
        var radio = Prop("13_UpRight", new Vector2(1, 0), 1, background);
        var cup = Prop("16_Somewhere", new Vector2(-2, 0), 1, background);
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData("收音机。", radio));
        var before = bubble.R_Root_Area.AnchoredPosition;

        background.Position = new Vector3(-3.5f, 0, 0); // dragged 350 screen pixels to the left
        Step();
        Assert.Equal(before.X - 350, bubble.R_Root_Area.AnchoredPosition.X, 0.01f);
        Assert.Equal(before.Y, bubble.R_Root_Area.AnchoredPosition.Y, 0.01f);

        // A click on another object moves the same bubble; a name without a known placement keeps the
        // corner the bubble had, but sits above the object again.
        UIManager.OpenPanel(UIEnums.UIBubblePanel, 1, new UIBubblePanelData("咖啡凉了。", cup));
        Step();
        Assert.Same(bubble, Manager.GetPanel(UIEnums.UIBubblePanel));
        Assert.Equal(new Vector2(1, 1), bubble.R_Root_Area.Pivot);
        Assert.Equal(1, bubble.dir);
        Assert.Equal((-5.5f + 9.6f) / 19.2f * 1920 - 40, bubble.R_Root_Area.AnchoredPosition.X, 0.01f);
        Assert.Equal("咖啡凉了。", bubble.R_Content_Text.Value);
        Assert.Equal(["6", "6"], SoundsAfterSettling());

        // The followed object goes with its level: the bubble stays where it was.
        var last = bubble.R_Root_Area.AnchoredPosition;
        EngineObject.Destroy(background.GameObject);
        Step(3);
        Assert.Equal(last, bubble.R_Root_Area.AnchoredPosition);
    }

    [Fact]
    public void TheBubbleGrowsWithItsRemark()
    {
        var prop = Prop("11", Vector2.Zero);
        var bubble = Open<UIBubblePanel>(UIEnums.UIBubblePanel, new UIBubblePanelData("短。", prop));
        Step();
        var small = bubble.R_Root_Area.Size;
        UIManager.OpenPanel(UIEnums.UIBubblePanel, 1, new UIBubblePanelData("这是一句很长很长的话，长到一行放不下，只好折到第二行，甚至第三行去。", prop));
        Step(2);
        var large = bubble.R_Root_Area.Size;
        Assert.True(large.X > small.X && large.Y > small.Y, $"{small} then {large}");
        Assert.True(large.X <= 620 + 2 * 28 + 1, "long remarks wrap at the bubble's widest");
    }

    [Fact]
    public void TheTipShowsTheLevelsHintAndAnEmptyLineWhereThereIsNone()
    {
        var load = TipConfigTables.Inst.LoadConfigTable();
        StepUntil(() => load.IsCompleted, "the tip table");
        UITipPanel.ShowTip(0, 1);
        var tip = WaitFor(() => Manager.GetPanel(UIEnums.UITipPanel) as UITipPanel, "the tip panel");
        Step();
        Assert.Equal(TipConfigTables.Inst.GetTipByLevelAndIndex(0, 1), tip.R_Tip_Text.Value);
        Assert.NotEmpty(tip.R_Tip_Text.Value);
        var band = tip.R_Tip_Text.Transform.Parent as RectTransform;
        Assert.True(band!.Size.X > 1000, $"the band fits the hint: {band.Size}");

        UITipPanel.ShowTip(3, 9);
        Assert.Same(tip, Manager.GetPanel(UIEnums.UITipPanel));
        Assert.Equal("", tip.R_Tip_Text.Value);
        Assert.Null(tip.uIData!.tip);
        Step();
        Assert.True(band.Size.X < 200, $"an empty line leaves a short band: {band.Size}");

        UITipPanel.CloseTip();
        Step();
        Assert.False(EngineObject.IsAlive(tip));
    }

    [Fact]
    public void EveryHintFitsOnOneLine()
    {
        var load = TipConfigTables.Inst.LoadConfigTable();
        StepUntil(() => load.IsCompleted, "the tip table");
        var tip = Open<UITipPanel>(UIEnums.UITipPanel, new UITipPanelData("一行。"));
        float oneLine = tip.R_Tip_Text.PreferredHeight;
        var wrapped = new List<string>();
        for (int level = 0; level <= 10; level++)
        {
            if (TipConfigTables.Inst.GetTipByLevelAndIndex(level, 1) is not { } hint) continue;
            UITipPanel.ShowTip(level, 1);
            Step();
            // A hint that wraps leaves a word or two alone on a second line under a band's width of text.
            if (tip.R_Tip_Text.PreferredHeight > oneLine * 1.5f) wrapped.Add($"level {level}: {hint}");
        }
        Assert.True(wrapped.Count == 0, string.Join("\n", wrapped));
    }
}
