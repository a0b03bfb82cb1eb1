/*
 * Plays a level up to its way on, asks for it twice and counts what follows. Each entry in Cases
 * supplies a level, a starting step, a Prepare that plays up to that moment, a Trigger and a Once
 * check of the outcome. The theory takes an entry by name, runs Start, Prepare and Trigger twice,
 * expects one new splash, plays it and then runs Once. A new way on is covered by adding an entry,
 * since Names is built from the keys.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Every level's way on asked for twice before the splash covers the screen (two quick clicks, a held key):
/// the game's splash runs the callbacks of every request it is handed, so each level must ask once, and what
/// the splash brings (the next level, a story, its music) comes once.
/// </summary>
public class DoubleRequestTests : IDisposable
{
    readonly LevelWorld w = new();

    /// <summary>
    /// xUnit makes and disposes a new instance of the class for each case, so each one plays in a
    /// LevelWorld of its own.
    /// </summary>
    public void Dispose() => w.Dispose();

    /// <summary>A level started at a step value (-1 for none) and played up to the moment before its way on.</summary>
    sealed record Case(int Level, int Step, Action<LevelWorld> Prepare, Action<LevelWorld> Trigger, Action<LevelWorld, int> Once);

    /// <summary>
    /// SendEvent only queues the shot, so frames must pass before the level hears of it.
    /// </summary>
    static void Shoot(LevelWorld w)
    {
        ZolEventManager.Inst.SendEvent(EventID.OnLevel0FocusClicked, null);
        w.Step(2);
        w.Settle();
    }

    static void TapScreen(LevelWorld w)
    {
        w.Input.Click(new Vector2(960, 540));
        w.Step();
        w.Settle();
    }

    static void Wait(LevelWorld w, float seconds) => w.Seconds(seconds);

    /// <summary>Taps the story on up to its last line, playing the splashes on the way.</summary>
    static void ToLastLine(LevelWorld w)
    {
        var last = Level0Tests.StoryLines(w.Running!.levelId)[^1];
        w.StepUntil(() => w.IsOpen(UIEnums.UIStoryPanel));
        // Stops with the last line on show and not yet tapped, because in levels 6 and 9 that tap
        // is the way on being tested. A splash in the middle of the story is played rather than
        // tapped.
        while (w.StoryLine != last)
        {
            if (w.IsOpen(UIEnums.UISplashPanel)) w.PlaySplash();
            else w.TapStory();
        }
    }

    /// <summary>The splash brought the next level, once.</summary>
    static void NextLevelOnce(LevelWorld w, int level)
    {
        // The running level and the saved one must both advance by exactly one: leaving level 2
        // gives 3 and 3, where advancing twice would give 4.
        Assert.Equal((level + 1, level + 1), (GameLevelManager.Inst.currentLevel, LevelWorld.SavedLevel));
        // Catches the next level being started twice under the right number, which the comparison
        // above would miss.
        Assert.Single(w.Infos, l => l == $"恢复游戏: {level + 1}");
    }

    /// <summary>
    /// Most entries trigger with the player's own input or the shot event. Level 5 calls the letter
    /// panel's callback and level 8 the level manager directly.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["level 0: two shots"] = new(0, -1, w => Wait(w, 1.05f), Shoot, (w, _) =>
        {
            Assert.Equal(["4"], w.MusicPlayed);
            Assert.Single(w.Infos, l => l == "开始剧情");
            Assert.Equal([1001], w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel).Select(d => d.storyConfigData.id));
        }),
        ["level 0: two shots during the opening wait"] = new(0, -1, w => w.Step(5), Shoot, (w, _) =>
            Assert.Equal([1001], w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel).Select(d => d.storyConfigData.id))),
        ["level 1: two taps on the clue screen"] = new(1, -1, w => { w.Step(); w.Click("step1/18_DryingLine"); }, w => w.TapClue(), (w, _) =>
        {
            // Here the splash leads to step 2 of the same level and its story, not to the next
            // level, so NextLevelOnce does not fit.
            Assert.Equal(2, LevelWorld.StepValue(1));
            Assert.Equal([Level0Tests.StoryLines(1)[0]], w.Openings<UIStoryPanelData>(UIEnums.UIStoryPanel).Select(d => d.storyConfigData.id));
        }),
        ["level 2: two taps on the clue screen"] = new(2, 3, w => w.Settle(), w => w.TapClue(), NextLevelOnce),
        ["level 3: two clicks on the ward door"] = new(3, 3, w => w.Step(), w => w.Click("step3/2_WardDoor"), NextLevelOnce),
        ["level 4: two taps on the clue screen"] = new(4, 3, w => w.Settle(), w => w.TapClue(), NextLevelOnce),
        ["level 5: the letter put away twice"] = new(5, 2, w => w.Settle(),
            w => { w.Data<UILevel5PanelData>(UIEnums.UILevel5Panel).nextCallback!(); w.Settle(); }, NextLevelOnce),
        ["level 6: the last line's tap twice"] = new(6, -1, w => { Wait(w, 1.05f); ToLastLine(w); }, w => w.TapStory(), NextLevelOnce),
        ["level 7: two taps on the final scene"] = new(7, -1, w =>
        {
            Wait(w, 1.05f);
            ToLastLine(w);
            // In level 7 this tap belongs to the preparation: it leads to the final scene, whose
            // own tap is the one tested.
            w.TapStory();
            Wait(w, 1.05f);
        }, TapScreen, NextLevelOnce),
        ["level 8: the puzzle's end twice"] = new(8, -1, w => Wait(w, 2.05f), _ => GameLevelManager.Inst.SplashToNextLevel(), NextLevelOnce),
        ["level 9: the last line's tap twice"] = new(9, -1, w => { Wait(w, 2.05f); ToLastLine(w); }, w => w.TapStory(), NextLevelOnce),
        ["level 10: two shots"] = new(10, -1, w => Wait(w, 2.05f), Shoot, (w, _) => Assert.Equal(["13"], w.MusicPlayed)),
        ["level 10: two taps on the final scene"] = new(10, -1, w =>
        {
            // Level 10 has two ways on. The shot and its splash are played here so that the test
            // measures only the taps on the final scene.
            Wait(w, 2.05f);
            Shoot(w);
            w.PlaySplash();
        }, TapScreen, (w, _) =>
        {
            Assert.True(w.IsOpen(UIEnums.UIEndPanel));
            w.Settle();
            // IsOpen cannot tell one opening from two, so the openings themselves are counted.
            Assert.Single(LevelFixturePanel.Opened, o => o.Key == UIEnums.UIEndPanel);
        }),
    };

    /// <summary>
    /// Passes names instead of cases, because a Case holds delegates, which xUnit cannot serialise.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void AWayOnAskedForTwiceBeforeTheSplashCovers_AsksOnce_AndWhatItBringsComesOnce(string name)
    {
        var c = Cases[name];
        w.Start(c.Level, c.Step);
        c.Prepare(w);
        // Prepare may have opened splashes itself, in mid-story or for level 10's shot. They are
        // counted here and skipped below.
        int before = w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Count;

        // The splash is not played between the two calls, so the second request comes while the
        // first is still pending.
        c.Trigger(w);
        c.Trigger(w);

        // Single fails on none as well as on two, so a level that ignores its way on altogether is
        // caught too.
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Skip(before));
        w.PlaySplash();
        // Lets game time pass so that a repeated effect has a chance to appear before Once counts.
        w.Seconds(1.2f);
        w.Settle();
        c.Once(w, c.Level);
        Assert.Empty(w.Errors);
    }
}
