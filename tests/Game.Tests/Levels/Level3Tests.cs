/*
 * Follows level 3 through its three scene groups, with the step value alongside: -1 during the
 * opening wait of about a second, 1 in the story, 2 with step2 after the last line and 3 with
 * step3 after the switch. The door leaves for level 4 from either of the later groups. The
 * remaining tests send clicks at moments when the scene does not offer them, to pin down which of
 * two overlapping actions wins.
 */
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Level 3 on its real template: the story, the light switch, the ward door; and an exit taken during the opening's wait.</summary>
public class Level3Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Single throws when no group or more than one is shown, so reading this also checks that
    /// exactly one is visible.
    /// </summary>
    string Group => new[] { "step1", "step2", "step3" }.Single(w.Shown);

    /// <summary>
    /// Sends the click event past the pointer and whatever covers the scene. The id alone tells the
    /// objects apart, 1 for the switch and 2 for the door; the object passed along is step1 in both
    /// cases.
    /// </summary>
    void SendClick(int id)
    {
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, new ClickableEventParam(id, w.Obj("step1")));
        w.Step();
    }

    [Fact]
    public void FreshStart_Story_Switch_Door_ThenTheSplashToLevel4()
    {
        w.Start(3);
        Assert.Equal((-1, 3, "step1"), (LevelWorld.StepValue(3), LevelWorld.SavedLevel, Group));
        Assert.True(w.Dragable);
        // The checks at 0.9 s and 1.05 s bracket the opening wait; only at its end is step 1 saved
        // and the level running.
        w.Seconds(0.9f);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(0.15f);
        Assert.Equal(1, LevelWorld.StepValue(3));
        Assert.Same(w.Level(3), w.Running);

        Assert.Equal(Level0Tests.StoryLines(3), w.TapThroughStory(() => !w.IsOpen(UIEnums.UIStoryPanel)));
        Assert.Equal((2, "step2"), (LevelWorld.StepValue(3), Group));
        w.Step();

        w.Click("step2/1_Switch");
        Assert.Equal((3, "step3"), (LevelWorld.StepValue(3), Group));
        w.Step();
        w.Click("step3/1_Switch"); // again: saves 3 again, nothing else
        Assert.Equal((3, "step3"), (LevelWorld.StepValue(3), Group));

        w.Click("step3/2_WardDoor");
        Assert.Contains("2", w.SoundsPlayed);
        Assert.True(w.IsOpen(UIEnums.UISplashPanel));
        w.CoverSplash();
        Assert.Equal((4, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(3)));
    }

    [Fact]
    public void AfterTheDoor_EveryClickIsIgnored()
    {
        w.Start(3, stepValue: 2);
        w.Step();
        // The door is taken from step2, so the switch need not have been used. The switch click
        // after it would otherwise save 3 and show step3.
        w.Click("step2/2_WardDoor");
        SendClick(1);
        Assert.Equal((2, "step2"), (LevelWorld.StepValue(3), Group));
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel));
    }

    [Fact]
    public void TheSwitchDuringTheStory_IsUndoneByTheStorysEnd()
    {
        w.Start(3);
        w.Seconds(1.05f);
        // The switch takes effect at once, even under an open story line. The story's end then
        // sets step 2 and its group without regard to the 3 already saved.
        SendClick(1);
        Assert.Equal((3, "step3"), (LevelWorld.StepValue(3), Group));
        w.TapThroughStory(() => !w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Equal((2, "step2"), (LevelWorld.StepValue(3), Group));
    }

    [Fact]
    public void TheDoorDuringTheOpeningWait_LeavesForLevel4_AndTheOpeningDoesNothingMore()
    {
        w.Start(3);
        // Five steps stay well inside the opening wait, so the door is used before level 3 has
        // saved a step or opened a line.
        w.Step(5);
        SendClick(2);
        w.CoverSplash();
        Assert.Equal(4, GameLevelManager.Inst.currentLevel);
        w.StepUntil(() => w.Level(4) != null);

        // Level 3's wait ends while level 4 is in its own: no level 3 line, no level 3 step value.
        w.Seconds(1.05f);
        Assert.DoesNotContain(w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel), d => d.storyConfigData.level == 3);
        Assert.Equal(-1, LevelWorld.StepValue(3));
        Assert.Null(w.Level(3));
        // The saved level and step belong to level 4 alone: a late write by level 3 would show up
        // in one of these checks.
        Assert.Equal((4, 1), (LevelWorld.SavedLevel, LevelWorld.StepValue(4)));
        Assert.Equal(4001, w.StoryLine);
        Assert.Same(w.Level(4), w.Running);
    }
}
