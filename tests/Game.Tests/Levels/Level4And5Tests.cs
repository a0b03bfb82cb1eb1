using Engine;
using Game.Content;
using Game.Flow;
using Game.Levels;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Levels 4 and 5 on their real templates: the ward's story with its speakers, the search, the clue; level 5's story and letter.</summary>
public class Level4And5Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    int RadioState => (w.Level(4) != null ? w.Obj("triggers/13_Radio") : w.Obj("13_Radio")).GetComponent<Animator>()!.GetInteger("State");

    /// <summary>Which of the ward's five parts are shown: doctor, zhangqi, wenli, flyer, triggers.</summary>
    string Layout => string.Concat(new[] { "doctor", "zhangqi", "wenli", "flyer", "triggers" }.Select(p => w.Shown(p) ? p[0] : '-'));

    [Fact]
    public void Level4_Story_Search_Clue_ThenTheSplashToLevel5()
    {
        w.Start(4);
        Assert.Equal((1, 4), (LevelWorld.StepValue(4), LevelWorld.SavedLevel));
        Assert.Equal("d-wf-", Layout);
        Assert.False(w.Dragable);
        w.Seconds(1.05f);
        Assert.Equal(4001, w.StoryLine);

        var lines = new List<int>();
        while (w.IsOpen(UIEnums.UIStoryPanel) && !w.IsOpen(UIEnums.UISplashPanel))
        {
            int line = w.StoryLine;
            lines.Add(line);
            Assert.Equal(line < 4030 ? "d-wf-" : "-zwf-", Layout);
            // From the line where she turns to the camera, she is drawn turned.
            Assert.Equal((line < 4042, line >= 4042), (w.Shown("wenli/Wenli"), w.Shown("wenli/Wenli_Turned")));
            Assert.Equal(line >= 4044, w.MusicPlayed.Contains("10"));
            w.TapStory();
        }
        Assert.Equal(Level0Tests.StoryLines(4), lines);
        Assert.Contains("停止BGM", w.Infos);
        Assert.True(w.IsOpen(UIEnums.UIStoryPanel)); // under the splash until it covers the screen

        w.CoverSplash();
        Assert.Equal(2, LevelWorld.StepValue(4));
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.Equal("-z-ft", Layout);
        Assert.True(w.Dragable);
        Assert.Equal(TipConfigTables.Inst.GetTipByLevelAndIndex(4, 1), w.Data<UITipPanelData>(UIEnums.UITipPanel).tip);
        w.UncoverSplash();
        w.Step();

        w.Click("triggers/13_Radio");
        Assert.Equal(1, RadioState);
        w.Click("triggers/13_Radio");
        Assert.Equal(0, RadioState);
        w.Click("triggers/13_Radio");
        w.Click("triggers/12_Window");
        Assert.Equal(0, RadioState);
        Assert.DoesNotContain("7", w.SoundsPlayed);
        Assert.Equal(ClueConfigTables.Inst.GetTriggerIdDictByLevel(4)[12].text, w.Data<UIBubblePanelData>(UIEnums.UIBubblePanel).text);

        w.Click("triggers/18_EmptyChair");
        Assert.Equal(3, LevelWorld.StepValue(4));
        Assert.Equal(ClueConfigTables.Inst.GetTriggerIdDictByLevel(4)[18].text, w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel).showText);
        Assert.Contains("10", w.SoundsPlayed);

        w.TapClue();
        Assert.True(((GameLevel4)w.Level(4)!).IsLevelEnd);
        w.CoverSplash();
        Assert.Equal((5, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(4)));
    }

    [Fact]
    public void Level5_StoryInTheWard_ThenTheLetter_WhosePushLeadsToLevel6()
    {
        w.Start(5);
        Assert.Equal((1, 5), (LevelWorld.StepValue(5), LevelWorld.SavedLevel));
        Assert.Equal("-zw--", Layout);
        w.Seconds(1.05f);
        Assert.Equal(Level0Tests.StoryLines(5)[0], w.StoryLine);
        Assert.Equal("-zwf-", Layout); // from the first line on, the story layout of the ward

        Assert.Equal(Level0Tests.StoryLines(5), w.TapThroughStory(() => w.IsOpen(UIEnums.UILevel5Panel)));
        Assert.Equal(2, LevelWorld.StepValue(5));
        Assert.True(w.IsOpen(UIEnums.UIStoryPanel)); // the letter lies over the story panel

        w.Data<UILevel5PanelData>(UIEnums.UILevel5Panel).nextCallback!();
        w.Settle();
        Assert.Contains("某种方式切到下一关卡", w.Infos);
        w.CoverSplash();
        Assert.Equal((6, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(5)));
    }

    [Fact]
    public void Level5_ResumedAtTheLetter_OpensItAtOnce_InTheRoomsOwnLayout()
    {
        w.Start(5, stepValue: 2);
        Assert.True(w.IsOpen(UIEnums.UILevel5Panel));
        w.Seconds(1.05f);
        Assert.Equal("-zw--", Layout);
        Assert.Empty(w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel));
    }

    [Fact]
    public void Level5_WenliIsTheClue_TheB3DoorOnTheClueScreen_ItsTapHandsOverTheLetter_WhosePushLeadsToLevel6()
    {
        w.Start(5);
        w.Seconds(1.05f);
        w.TapStory();
        int line = w.StoryLine;
        w.Click("wenli/19_Wenli");
        var row = ClueConfigTables.Inst.GetTriggerIdDictByLevel(5)[19];
        Assert.True(row.isClue);
        var screen = w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel);
        Assert.Equal((5, row.text), (screen.levelId, screen.showText));
        Assert.Contains("B3", row.text);
        Assert.False(w.IsOpen(UIEnums.UIBubblePanel));
        Assert.Equal(line, w.StoryLine); // the clue screen lies over the line; no step is saved for it
        Assert.Equal(1, LevelWorld.StepValue(5));

        // Left early, the room still hands over the letter that the lobby, B3 and the papers speak of.
        w.TapClue();
        Assert.True(w.IsOpen(UIEnums.UILevel5Panel));
        Assert.False(w.IsOpen(UIEnums.UILevel1CluePanel));
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel)); // no line plays on under the letter
        Assert.Equal((5, 2), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(5)));

        w.Data<UILevel5PanelData>(UIEnums.UILevel5Panel).nextCallback!();
        w.Settle();
        w.CoverSplash();
        Assert.Equal((6, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(5)));
        Assert.Single(w.Openings<UILevel5PanelData>(UIEnums.UILevel5Panel));
    }

    [Fact]
    public void Level5_TheB3DoorFoundOverTheLetter_LeavesForLevel6_WithoutASecondLetter()
    {
        w.Start(5, stepValue: 2);
        w.Click("wenli/19_Wenli");
        w.TapClue();
        Assert.True(((GameLevel5)w.Level(5)!).IsLevelEnd);
        w.CoverSplash();
        Assert.Equal((6, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(5)));
        Assert.Single(w.Openings<UILevel5PanelData>(UIEnums.UILevel5Panel));
    }

    [Fact]
    public void Level5_RadioAnswersDuringTheStory()
    {
        w.Start(5);
        w.Seconds(1.05f);
        w.Click("13_Radio");
        Assert.Equal(1, RadioState);
        Assert.Equal(ClueConfigTables.Inst.GetTriggerIdDictByLevel(5)[13].text, w.Data<UIBubblePanelData>(UIEnums.UIBubblePanel).text);
        w.Click("13_Radio");
        Assert.Equal(0, RadioState);
        Assert.Equal(1, LevelWorld.StepValue(5));
    }

    /// <summary>
    /// The ward's wall clock tells each visit's hour: half past eleven at night in level 4 (its photos are
    /// stamped 23:20 to 23:35), three in the morning in level 5, through the story and the search alike.
    /// </summary>
    [Theory]
    [InlineData(4, -1, "WardClock_2330")]
    [InlineData(4, 2, "WardClock_2330")]
    [InlineData(5, -1, "WardClock_0300")]
    [InlineData(5, 2, "WardClock_0300")]
    public void TheWardClock_ShowsTheHourOfEachVisit(int level, int stepValue, string hands)
    {
        w.Start(level, stepValue);
        w.Seconds(1.05f);
        Assert.True(w.Shown("WardClock"));
        Assert.Equal(hands, w.Obj("WardClock").GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }
}
