/*
 * Plays level 1 in a LevelWorld that is made for one test and disposed after it: a test starts the
 * level fresh or at a stored step value, moves the clock on by hand, clicks scene objects by their
 * path and reads back panels, sounds, logs and saved values. The step value carries the progress:
 * 1 during the search, the clue row's id once the clue is found, 2 in the story scene and -1 after
 * the level is left. Expected remarks and story lines come from the content tables at run time, so
 * rewording them does not break the tests.
 */
using Engine;
using Game.Content;
using Game.Flow;
using Game.Levels;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Level 1 on its real template: the search with its radio and chime, the clue, the story scene, the way to level 2.</summary>
public class Level1Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the animator's State parameter, which is 1 while the radio plays and 0 while it is
    /// still.
    /// </summary>
    int RadioState => w.Obj("step1/13_Radio").GetComponent<Animator>()!.GetInteger("State");
    /// <summary>
    /// Null while the bubble is closed, so comparing it with a remark checks both that the panel is
    /// open and what it says.
    /// </summary>
    string? Bubble => w.IsOpen(UIEnums.UIBubblePanel) ? w.Data<UIBubblePanelData>(UIEnums.UIBubblePanel).text : null;
    static string Remark(int triggerId) => ClueConfigTables.Inst.GetTriggerIdDictByLevel(1)[triggerId].text;
    /// <summary>
    /// Counts from the start of the test, not from the last click, so the expected numbers add up
    /// over a test.
    /// </summary>
    int Count(string sound) => w.SoundsPlayed.Count(s => s == sound);

    [Fact]
    public void FreshStart_Search_Clue_StoryScene_ThenTheSplashToLevel2()
    {
        w.Start(1);
        w.Settle();
        Assert.Same(w.Level(1), w.Running); // no wait in this opening
        Assert.Equal((1, 1), (LevelWorld.StepValue(1), LevelWorld.SavedLevel));
        Assert.Equal(TipConfigTables.Inst.GetTipByLevelAndIndex(1, 1), w.Data<UITipPanelData>(UIEnums.UITipPanel).tip);
        Assert.True(w.Dragable);
        Assert.True(w.Shown("step1") && !w.Shown("step2"));

        w.Click("step1/11_Camera");
        Assert.Equal(Remark(11), Bubble);

        w.Click("step1/18_DryingLine");
        var clue = ClueConfigTables.Inst.GetTriggerIdDictByLevel(1)[18];
        // The stored value is now the row's own id, found through trigger id 18; it gives way to 2
        // as soon as the splash covers the screen.
        Assert.Equal(clue.id, LevelWorld.StepValue(1));
        var screen = w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel);
        Assert.Equal((1, clue.text), (screen.levelId, screen.showText));
        Assert.False(w.IsOpen(UIEnums.UITipPanel));

        // The clue screen answers every tap; only the first asks for the splash.
        w.TapClue();
        w.TapClue();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel));
        w.CoverSplash();
        // The scene changes while the screen is covered, so the step value, the closed panels, the
        // swapped groups and the blocked dragging are all checked before the splash lifts.
        Assert.Equal(2, LevelWorld.StepValue(1));
        Assert.False(w.IsOpen(UIEnums.UILevel1CluePanel) || w.IsOpen(UIEnums.UIBubblePanel));
        Assert.True(!w.Shown("step1") && w.Shown("step2"));
        Assert.False(w.Dragable);
        w.UncoverSplash();

        // Checks at 0.9 s and 1.1 s after the splash bracket the wait of about one second before
        // the first line.
        w.Seconds(0.9f);
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        w.Seconds(0.2f);
        Assert.Equal(Level0Tests.StoryLines(1), w.TapThroughStory(() => w.IsOpen(UIEnums.UISplashPanel)));
        Assert.False(w.IsOpen(UIEnums.UIStoryPanel));
        Assert.True(((GameLevel1)w.Level(1)!).IsLevelEnd);

        w.CoverSplash();
        Assert.Equal((2, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(1)));
    }

    [Fact]
    public void Radio_TogglesOnItsOwnClicks_AndEveryOtherClickStopsIt()
    {
        w.Start(1);
        w.Step();

        w.Click("step1/13_Radio");
        Assert.Equal((1, 1), (RadioState, Count("7")));
        Assert.Equal(Remark(13), Bubble); // the radio is looked up like any other id
        Assert.Contains("播放音乐和动画", w.Infos);

        // Stopping the radio plays nothing: State falls to 0 while the count of "7" stays at 1.
        w.Click("step1/13_Radio");
        Assert.Equal((0, 1), (RadioState, Count("7")));

        // The third click starts the radio again and brings "7" to two plays; the chime then sets
        // State back to 0 and adds the one "8".
        w.Click("step1/13_Radio");
        w.Click("step1/20_WindChime");
        Assert.Equal((0, 2, 1), (RadioState, Count("7"), Count("8")));
        Assert.Equal(Remark(20), Bubble);

        // A click while the radio is still sets it still again, and a chime-free click plays no "8".
        w.Click("step1/15_Window");
        Assert.Equal((0, 1), (RadioState, Count("8")));
        Assert.Equal(Remark(15), Bubble);
    }

    [Fact]
    public void RowsWithoutText_CloseTheBubble_AndAClueStillOpensItsScreen()
    {
        // These are the table's own row objects, so the level finds the emptied texts when it
        // looks the rows up.
        var rows = ClueConfigTables.Inst.GetTriggerIdDictByLevel(1);
        rows[11].text = "";
        rows[18].text = "";
        w.Start(1);
        w.Step();

        // The newspaper keeps its text and opens the bubble, which gives the camera's empty row
        // something to close; the single opening shows that no empty bubble took its place.
        w.Click("step1/12_Newspaper");
        Assert.True(w.IsOpen(UIEnums.UIBubblePanel));
        w.Click("step1/11_Camera");
        Assert.False(w.IsOpen(UIEnums.UIBubblePanel));
        Assert.Single(w.Openings<UIBubblePanelData>(UIEnums.UIBubblePanel));

        // The bubble is opened again so that the clue has one to close too. The empty text reaches
        // the clue screen as it is, and the row's id is still saved.
        w.Click("step1/12_Newspaper");
        w.Click("step1/18_DryingLine");
        Assert.False(w.IsOpen(UIEnums.UIBubblePanel));
        Assert.Equal(("", rows[18].id), (w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel).showText, LevelWorld.StepValue(1)));
    }

    [Fact]
    public void TheStoryStartsOnlyIfTheLevelStillLivesASecondAfterStep2()
    {
        w.Start(1, stepValue: 2);
        w.Settle();
        // The level is left half a second into its wait. The second that follows takes the clock
        // to about 1.5 s, past the moment when the story would have opened.
        w.Seconds(0.5f);
        GameLevelManager.Inst.SplashToNextLevel();
        w.CoverSplash();
        w.Seconds(1f);
        Assert.DoesNotContain(w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel), d => d.storyConfigData.level == 1);
    }

    [Fact]
    public void TheStorySceneShowsTheSearchedRoomWhole_WithNothingToClick_AndTheRain()
    {
        w.Start(1, stepValue: 2);
        var search = w.Obj("step1").Transform.Children.Select(c => c.GameObject).ToList();
        var story = w.Obj("step2").Transform.Children.Select(c => c.GameObject).ToList();
        // Two objects count as the same when sprite address and local position agree; one without
        // a sprite renderer is compared by its position and a null address.
        static (string?, System.Numerics.Vector3) Look(GameObject o) => (o.GetComponent<SpriteRenderer>()?.Sprite?.Address, o.Transform.LocalPosition);
        // The comparison runs one way and over direct children only: step2 may hold more than
        // step1, as it does with the rain, but whatever step1 has and step2 lacks is listed in the
        // failure message.
        var missing = search.Select(Look).Except(story.Select(Look)).ToList();
        Assert.True(missing.Count == 0, "the story scene lacks " + string.Join(", ", missing));
        Assert.DoesNotContain(story, o => o.GetComponent<Clickable2DObject>() != null);
        Assert.Contains(story, o => Look(o).Item1 == "Games/Level1/Rain");
    }
}
