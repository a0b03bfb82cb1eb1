using Engine;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Level 0 on its real template: the focus puzzle, the shot, the story with its two fades, the way to level 1.</summary>
public class Level0Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    static bool Blur => GaussianBlur.Inst!.blur;
    float Alpha(string name) => w.Obj(name).GetComponent<SpriteRenderer>()!.Alpha;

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
        Assert.False(Blur);

        w.Seconds(1.05f);
        Assert.Same(w.Level(0), w.Running);
        Assert.True(Blur);
        Assert.Equal("BG", w.Scene.activeBG!.Sprite!.Name);
        Assert.Equal((0f, 0f), (Alpha("Date"), Alpha("Character")));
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
        Assert.Equal(1f, Alpha("Character"));
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Contains("停止BGM", w.Infos);

        // Further shots are ignored once the story is over.
        Shoot();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Skip(1));

        w.CoverSplash();
        Assert.Equal(1, GameLevelManager.Inst.currentLevel);
        Assert.Equal(-1, LevelWorld.StepValue(0));
    }

    [Fact]
    public void Line1008_ClosesTheStoryPanel_AndOpensOnlyWhenZhangQiHasFadedIn()
    {
        w.Start(0, stepValue: 2);
        w.Seconds(1.05f);
        while (w.StoryLine != 1007) w.TapStory();
        w.TapStory();
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(0.5f);
        Assert.InRange(Alpha("Character"), 0.1f, 0.99f);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(0.6f);
        Assert.Equal((1f, 1008), (Alpha("Character"), w.StoryLine));
    }

    [Fact]
    public void TwoShotsBeforeTheStory_EachSavesAndAsksForASplash()
    {
        w.Start(0);
        w.Seconds(1.05f);
        Shoot();
        Shoot();
        Assert.Equal(2, w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Count);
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
