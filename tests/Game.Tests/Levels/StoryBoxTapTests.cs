using System.Numerics;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Taps on the ward's story with the game's own story panel and real pointer input: inside the box on show a
/// tap moves the story even where a clickable scene object (the flyer on the floor) lies behind it; outside
/// the box the room's objects still answer.
/// </summary>
public class StoryBoxTapTests : IDisposable
{
    readonly LevelWorld w = new(UIEnums.UIStoryPanel);

    public void Dispose() => w.Dispose();

    static UIStoryPanel Story => (UIStoryPanel)UIManager.Inst.GetPanel(UIEnums.UIStoryPanel)!;

    void Tap(Vector2 at)
    {
        w.Input.Click(at);
        w.Step(3);
        w.Settle();
    }

    /// <summary>The level's story up to its first line in a box at the foot of the screen (past the caption cards).</summary>
    void StartStory(int level)
    {
        w.Start(level);
        w.Seconds(1.05f);
        w.Settle();
        while (w.Data<UIStoryPanelData>(UIEnums.UIStoryPanel).storyConfigData.boxType == 4) w.TapStory();
        w.StepUntil(() => Story.currDialog!.Skipable()); // typing
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void TheTapOnTheBoxOverTheFlyer_MovesTheStory(int level)
    {
        StartStory(level);
        int line = w.StoryLine;
        var flyer = w.PointOn("flyer/11_Flyer");
        Assert.True(Story.currDialog!.RectTransform!.ContainsWorldPoint(flyer), "the flyer no longer lies behind the story box");

        Tap(flyer); // shows the line whole
        Assert.False(Story.currDialog!.Skipable());
        Tap(flyer); // moves on
        Assert.NotEqual(line, w.StoryLine);
        Assert.False(w.IsOpen(UIEnums.UIBubblePanel), "the flyer's remark opened over the story");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void OutsideTheBox_TheRadioStillAnswersDuringTheStory()
    {
        StartStory(5);
        int line = w.StoryLine;
        var radio = w.PointOn("13_Radio");
        Assert.False(Story.currDialog!.RectTransform!.ContainsWorldPoint(radio));

        Tap(radio);
        Assert.True(w.IsOpen(UIEnums.UIBubblePanel));
        Assert.Equal(line, w.StoryLine);
        Assert.True(Story.currDialog!.Skipable(), "the tap on the radio also reached the story");
    }
}
