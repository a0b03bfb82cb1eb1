using System.Numerics;
using Engine;
using Game.Flow;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Level 7 on its real template: B3's scenes changing behind the splash, the flash in the dark, the tap that leaves.</summary>
public class Level7Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    string Groups => string.Join(",", new[] { "step1", "step2", "step3", "step4" }.Where(w.Shown));
    /// <summary>
    /// Null when the background object has no sprite, which is how the dark scenes are recognised.
    /// </summary>
    string? Background => w.Scene.activeBG!.Sprite?.Name;

    /// <summary>
    /// Clicks a point on the screen instead of tapping the story panel, which is closed by the time
    /// the flash picture is up.
    /// </summary>
    void TapScreen()
    {
        w.Input.Click(new Vector2(960, 540));
        w.Step();
        w.Settle();
    }

    /// <summary>Taps through the lines until the one given is on show.</summary>
    void TapUntil(int line)
    {
        while (w.StoryLine != line && !w.IsOpen(UIEnums.UISplashPanel)) w.TapStory();
    }

    [Fact]
    public void TheStory_ChangesTheSceneAtItsMarkedLines_MostlyBehindTheSplash()
    {
        w.Start(7);
        Assert.Equal((7, -1), (LevelWorld.SavedLevel, LevelWorld.StepValue(7)));
        Assert.Equal(("step1", "BG_Corridor"), (Groups, Background));
        Assert.False(w.Dragable);
        w.Seconds(1.05f);
        Assert.Equal((7001, "step1"), (w.StoryLine, Groups));

        // Each marked line: the player taps past the line before it, the splash covers the screen while the
        // scene changes, and the marked line shows once the splash has gone.
        foreach (var (line, scene, background) in new[]
                 {
                     (7002, "step1", "BG_Corridor"), (7003, "step2", "BG_Corridor"),
                     (7004, "step3", "BG_Corridor"), (7005, "", null),
                 })
        {
            // The loop in TapUntil ends at the splash and not at the marked line. For 7002 it
            // stops with 7001 still on show, and 7002 appears only after the uncovering below.
            TapUntil(line);
            int before = w.StoryLine;
            Assert.True(w.IsOpen(UIEnums.UISplashPanel), $"no splash before {line}");
            Assert.True(w.IsOpen(UIEnums.UIStoryPanel));
            w.CoverSplash();
            // A splash need not bring a new picture: 7002 keeps step1 and the corridor, while 7005
            // hides the groups and empties the background.
            Assert.Equal((scene, background), (Groups, Background));
            Assert.Equal(before, w.StoryLine);
            w.UncoverSplash();
            Assert.Equal(line, w.StoryLine);
        }
        Assert.Equal(-1, LevelWorld.StepValue(7));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheEnd_FlashInTheDarkWithMusic_ThenOnlyATapAfterASecondLeaves_Once()
    {
        w.Start(7);
        w.Seconds(1.05f);
        var lines = new List<int>();
        while (!w.Shown("step4"))
        {
            // A splash is played before the line is read, so the line recorded is the new one;
            // reading first would list the line before the splash twice.
            if (w.IsOpen(UIEnums.UISplashPanel)) w.PlaySplash();
            lines.Add(w.StoryLine);
            w.TapStory();
        }
        Assert.Equal(Level0Tests.StoryLines(7), lines);
        Assert.Contains("没有更多剧情了", w.Infos);
        Assert.Equal(("step4", null), (Groups, Background));
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Equal(["12"], w.MusicPlayed);
        // This is the level's only stored step, and it lasts until the exit splash covers the
        // screen.
        Assert.Equal((2, 7), (LevelWorld.StepValue(7), LevelWorld.SavedLevel));
        w.Step();
        Assert.Equal("Flash", w.Obj("step4").GetComponent<Animator>()!.CurrentStateName);

        // The first second belongs to the flash: taps do nothing.
        TapScreen();
        w.Seconds(0.9f);
        TapScreen();
        Assert.False(w.IsOpen(UIEnums.UISplashPanel));

        // The clock is now at about 1.05 s, past the guarded second. Three taps follow, and only
        // the first may ask for a splash.
        w.Seconds(0.15f);
        TapScreen();
        TapScreen();
        TapScreen();
        // The first four openings are the scene changes at 7002 to 7005, so exactly one more, the
        // fifth, is the way out.
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Skip(4));
        w.CoverSplash();
        Assert.Equal(8, GameLevelManager.Inst.currentLevel);
        Assert.Equal(-1, LevelWorld.StepValue(7));
        Assert.Null(w.Level(7));
    }

    [Fact]
    public void TheOldPhoto_StaysOnNG07sLabelUntilTheNarratorHasPutItAway()
    {
        w.Start(7);
        w.Seconds(1.05f);
        while (w.StoryLine != 7129)
        {
            // A pass either plays the splash or taps, never both, so the loop cannot run past 7129
            // if a splash reveals it.
            if (w.IsOpen(UIEnums.UISplashPanel)) w.PlaySplash();
            else w.TapStory();
        }
        Assert.True(w.Shown("step3/Label_NG07"));
        Assert.True(w.Shown("step3/OldPhoto")); // the line describes it as it hangs there

        // One tap moves to the next line, which takes the photo down but leaves the label it hung
        // on.
        w.TapStory();
        Assert.NotEqual(7129, w.StoryLine);
        Assert.True(w.Shown("step3/Label_NG07"));
        Assert.False(w.Shown("step3/OldPhoto"));
    }

    [Fact]
    public void TheFlashPicture_ShowsTheNextMarkInTheLowerRightOnceATapLeadsOn_AndTheTapTakesItAway()
    {
        w.Start(7);
        w.Seconds(1.05f);
        while (!w.Shown("step4"))
        {
            if (w.IsOpen(UIEnums.UISplashPanel)) w.PlaySplash();
            w.TapStory();
        }
        // The mark has to stay hidden as long as taps are ignored; it appears together with the
        // end of that first second.
        Assert.False(w.Shown("step4/NextMark"), "the mark shows while taps still do nothing");

        w.Seconds(1.05f);
        Assert.True(w.Shown("step4/NextMark"));
        w.AssertNextMarkInTheCorner("step4/NextMark", over: "step4/Flash");

        TapScreen();
        Assert.False(w.Shown("step4/NextMark"));
        Assert.True(w.IsOpen(UIEnums.UISplashPanel));
    }

    [Fact]
    public void ResumingTheFinalScene_ReplaysTheStoryFromItsFirstLine_AndKeepsTheStored2()
    {
        w.Start(7, stepValue: 2);
        // The stored 2 does not lead straight to step4. The level opens in step1, and the music
        // that belongs to the ending has not been played.
        Assert.Equal("step1", Groups);
        w.Seconds(1.05f);
        Assert.Equal(7001, w.StoryLine);
        Assert.Equal((2, 7), (LevelWorld.StepValue(7), LevelWorld.SavedLevel));
        Assert.Empty(w.MusicPlayed);
    }
}
