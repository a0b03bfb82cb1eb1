using Engine;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Level 0 on its real template: the focus puzzle, the shot, the story with its fades, the way to level 1.</summary>
public class Level0Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    static bool Blur => GaussianBlur.Inst!.blur;
    float Alpha(string name) => w.Obj(name).GetComponent<SpriteRenderer>()!.Alpha;

    /// <summary>Taps the story on until the line is on show, letting each fade on the way run.</summary>
    void TapTo(int line)
    {
        w.StepUntil(() => w.IsOpen(UIEnums.UIStoryPanel));
        while (w.StoryLine != line)
        {
            w.TapStory();
            w.StepUntil(() => w.IsOpen(UIEnums.UIStoryPanel));
        }
    }

    void Shoot()
    {
        ZolEventManager.Inst.SendEvent(EventID.OnLevel0FocusClicked, null);
        w.Step(2);
        w.Settle();
    }

    [Fact]
    public void FreshStart_FocusPuzzle_Shot_StoryWithFades_ThenTheSplashToLevel1()
    {
        w.Start(0);
        Assert.Equal((1, 0), (LevelWorld.StepValue(0), LevelWorld.SavedLevel));
        Assert.True(w.IsOpen(UIEnums.UIFocusPanel));
        Assert.Null(w.Running);
        // The blurred harbour is behind the viewfinder as soon as it opens, not a second later.
        Assert.True(Blur);
        Assert.Equal("BG", w.Scene.activeBG!.Sprite!.Name);

        w.Seconds(1.05f);
        Assert.Same(w.Level(0), w.Running);
        Assert.True(Blur);
        Assert.Equal((0f, 0f, 0f), (Alpha("Date"), Alpha("Aftermath"), Alpha("Character")));
        Assert.Contains(w.Infos, l => l.StartsWith("BG0:>>>>>>>: ", StringComparison.Ordinal));

        Shoot();
        Assert.Equal(2, LevelWorld.StepValue(0));
        w.CoverSplash();
        Assert.False(Blur);
        Assert.False(w.IsOpen(UIEnums.UIFocusPanel));
        Assert.False(w.IsOpen(UIEnums.UITipPanel));
        w.UncoverSplash();
        Assert.Contains("开始剧情", w.Infos);
        Assert.Equal(["4"], w.MusicPlayed);

        // The date fades in over the first second; only then does the first line open.
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(1.05f);
        Assert.Equal(1f, Alpha("Date"));
        Assert.Equal(1001, w.StoryLine);

        var lines = w.TapThroughStory(() => w.IsOpen(UIEnums.UISplashPanel));
        Assert.Equal(StoryLines(0), lines);
        Assert.Equal((1f, 1f), (Alpha("Aftermath"), Alpha("Character")));
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Contains("停止BGM", w.Infos);

        // Further shots are ignored once the story is over.
        Shoot();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Skip(1));

        w.CoverSplash();
        Assert.Equal(1, GameLevelManager.Inst.currentLevel);
        Assert.Equal(-1, LevelWorld.StepValue(0));
    }

    [Theory]
    [InlineData(1007, "Aftermath")] // the water column where the airship went in
    [InlineData(1008, "Character")]
    public void TheLineBeforeCloses_ThePictureFadesIn_AndOnlyThenItsLineOpens(int line, string name)
    {
        w.Start(0, stepValue: 2);
        TapTo(line - 1);
        Assert.Equal(0f, Alpha(name));
        w.TapStory();
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(0.5f);
        Assert.InRange(Alpha(name), 0.1f, 0.99f);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(0.6f);
        Assert.Equal((1f, line), (Alpha(name), w.StoryLine));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AContinuedStory_ShowsTheAirshipAgainUntilTheWaterColumnsLine(bool leftDuringTheFade)
    {
        w.Start(0, stepValue: 2);
        TapTo(1006);
        w.TapStory();
        w.Seconds(leftDuringTheFade ? 0.5f : 1.05f);
        w.Settle();
        Assert.Equal(!leftDuringTheFade, w.IsOpen(UIEnums.UIStoryPanel));

        // The game is closed (the level dropped with its step value kept, no screen left up) and Continue
        // chosen on its next run: the story starts again from its first line, on a new set.
        UIManager.ClosePanel(UIEnums.UIStoryPanel);
        w.Level(0)!.AbandonLevel();
        w.Start(0);
        w.StepUntil(() => w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Equal((1001, 0f), (w.StoryLine, Alpha("Aftermath")));
        // The left level's fade ran out while the new one faded its date in, and opened nothing.
        Assert.Equal(leftDuringTheFade ? 0 : 1, w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel).Count(d => d.storyConfigData.id == 1007));
        Assert.Single(w.Scene.activeBGTransform.Children);

        TapTo(1006);
        Assert.Equal(0f, Alpha("Aftermath"));
        w.TapStory();
        w.Seconds(1.05f);
        Assert.Equal((1007, 1f), (w.StoryLine, Alpha("Aftermath")));
    }

    [Fact]
    public void TwoShotsBeforeTheStory_SaveTheStoryStep_AndAskForOneSplash()
    {
        w.Start(0);
        w.Seconds(1.05f);
        Shoot();
        Shoot();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel));
        Assert.Equal(2, LevelWorld.StepValue(0));
    }

    [Fact]
    public void AShotDuringTheOpeningWait_LeavesTheBlurOffBehindTheStory()
    {
        // The key L takes the shot whatever the focus, so a shot can come before the scene is even set up.
        w.Start(0);
        w.Step(5);
        Shoot();
        w.PlaySplash();
        Assert.False(Blur);

        w.Seconds(1.05f);
        Assert.False(Blur);
        Assert.Equal(2, LevelWorld.StepValue(0));
        Assert.Single(w.Scene.activeBGTransform.Children); // one set, made once
        w.Seconds(1.05f);
        Assert.Equal((1f, 1001), (Alpha("Date"), w.StoryLine));
    }

    internal static List<int> StoryLines(int level) => Game.Content.StoryConfigTable.Inst.GetIdListByLevel(level);
}
