using Engine;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Levels 6 and 9 on their real templates: the room, the opening wait, the story line by line, the splash to
/// the next level; and what every opening wait of levels 6 to 10 does when its level has been left meanwhile.
/// </summary>
public class StoryLevelTests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(6, 1.0f, "BG_Lobby")]
    [InlineData(9, 2.0f, "BG_Room")]
    public void FreshStart_RoomThenWaitThenTheWholeStory_ThenTheSplashWithTheStoryStillOpen(int level, float wait, string background)
    {
        w.Start(level);
        Assert.Equal((level, -1), (LevelWorld.SavedLevel, LevelWorld.StepValue(level)));
        Assert.Equal(background, w.Scene.activeBG!.Sprite!.Name);
        Assert.False(w.Dragable);

        w.Seconds(wait - 0.05f);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Null(w.Running);
        w.Seconds(0.1f);
        Assert.Same(w.Level(level), w.Running);

        var lines = w.TapThroughStory(() => w.IsOpen(UIEnums.UISplashPanel));
        Assert.Equal(Level0Tests.StoryLines(level), lines);
        Assert.Contains("没有更多剧情了", w.Infos);
        // The level leaves the story panel to the level change, which closes it behind the splash.
        Assert.True(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Equal((level, -1), (LevelWorld.SavedLevel, LevelWorld.StepValue(level)));

        w.CoverSplash();
        Assert.Equal(level + 1, GameLevelManager.Inst.currentLevel);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Null(w.Level(level));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(6, 1.0f)]
    [InlineData(7, 1.0f)]
    [InlineData(9, 2.0f)]
    public void AStoryWithoutLines_EndsAtOnceAfterTheWait(int level, float wait)
    {
        // Changed content: the level's lines are gone from the table.
        Game.Content.StoryConfigTable.Inst.dataList.RemoveAll(r => r.level == level);
        w.Start(level);
        w.Seconds(wait + 0.05f);
        w.Settle();
        Assert.Contains("没有更多剧情了", w.Infos);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        if (level == 7)
        {
            // Level 7 goes straight to its final scene.
            Assert.True(w.Shown("step4"));
            Assert.Equal(2, LevelWorld.StepValue(7));
            Assert.Equal(["12"], w.MusicPlayed);
        }
        else Assert.True(w.IsOpen(UIEnums.UISplashPanel));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ClicksInLevel9_ReachTheLevelAndChangeNothing()
    {
        w.Start(9);
        w.Seconds(2.05f);
        int line = w.StoryLine;
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, new ClickableEventParam(13, w.Obj("Wenli")));
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, null);
        w.Step(2);
        w.Settle();
        Assert.Equal(line, w.StoryLine);
        Assert.Single(w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel));
        Assert.False(w.IsOpen(UIEnums.UIBubblePanel));
        Assert.Equal(-1, LevelWorld.StepValue(9));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ResumingLevel6_TellsTheStoryFromItsFirstLineAgain()
    {
        w.Start(6);
        w.Seconds(1.05f);
        w.TapStory();
        w.TapStory();
        // The game stops here and is started again: level 6 stored nothing to resume from.
        Assert.Equal(-1, LevelWorld.StepValue(6));
        EngineObject.Destroy(w.Level(6)!.GameObject);
        w.Step();
        w.Start(6);
        w.Seconds(1.05f);
        Assert.Equal(Level0Tests.StoryLines(6)[0], w.StoryLine);
    }

    /// <summary>
    /// The level's way out taken half a second into its opening wait, as an exit click would: the next level
    /// starts, and the old one, never recorded as running, is still waiting. When its wait is over it opens
    /// no story line over the next level, stores nothing and goes; level 8's scene goes before its puzzle opens.
    /// </summary>
    [Theory]
    [InlineData(6, 1.0f)]
    [InlineData(7, 1.0f)]
    [InlineData(8, 2.0f)]
    [InlineData(9, 2.0f)]
    public void AnOpeningWaitThatEndsAfterTheLevelWasLeft_DoesNothingMore(int level, float wait)
    {
        w.Start(level);
        w.Seconds(0.5f);
        GameLevelManager.Inst.SplashToNextLevel();
        w.CoverSplash();
        Assert.Equal(level + 1, GameLevelManager.Inst.currentLevel);
        // The next level's template arrives in frames that advance no game time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (w.Level(level + 1) == null && clock.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
            w.World.Step(0);
        }
        Assert.NotNull(w.Level(level + 1));

        w.Seconds(wait - 0.5f + 0.05f);
        w.Settle();
        Assert.Null(w.Level(level));
        Assert.DoesNotContain(w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel), d => d.storyConfigData.level == level);
        Assert.Equal((-1, level + 1), (LevelWorld.StepValue(level), LevelWorld.SavedLevel));
        w.Seconds(1.5f);
        Assert.False(level == 8 && w.IsOpen(UIEnums.UILevel8Panel));
        Assert.Empty(w.Errors);
    }
}
