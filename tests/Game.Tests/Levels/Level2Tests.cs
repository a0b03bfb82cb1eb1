/*
 * Drives level 2 from the search to the clue screen by clicking scene objects, moving the clock
 * and, where a click cannot do it, sending the event or calling the animation relay directly. The
 * step value goes from 1 in the search to 2 at the analyser's machine and 3 once its result is
 * shown. The timing matters throughout: the machine's display starts counting about half a second
 * after the click, its animation event plays sound "9", and the clue screen follows three seconds
 * after that event, about 3.5 s after the click.
 */
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>Level 2 on its real template: the search, the analyser, the machine's run and its result on the clue screen.</summary>
public class Level2Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Gives the state the animator is in at this moment, so the result depends on how far the
    /// clock has been moved before the call.
    /// </summary>
    string State(string path) => w.Obj(path).GetComponent<Animator>()!.CurrentStateName;

    [Fact]
    public void FreshStart_Search_Analyser_MachineRun_ClueScreen_ThenTheSplashToLevel3()
    {
        w.Start(2);
        w.Settle();
        Assert.Same(w.Level(2), w.Running);
        Assert.Equal((1, 2), (LevelWorld.StepValue(2), LevelWorld.SavedLevel));
        Assert.True(w.IsOpen(UIEnums.UITipPanel));
        Assert.True(w.Dragable && w.Shown("step1") && !w.Shown("step2"));

        w.Click("step1/12_MachineHead");
        Assert.Equal(ClueConfigTables.Inst.GetTriggerIdDictByLevel(2)[12].text, w.Data<UIBubblePanelData>(UIEnums.UIBubblePanel).text);

        w.Click("step1/18_Analyser");
        Assert.Equal(2, LevelWorld.StepValue(2));
        Assert.False(w.IsOpen(UIEnums.UIBubblePanel) || w.IsOpen(UIEnums.UITipPanel));
        Assert.True(!w.Dragable && !w.Shown("step1") && w.Shown("step2"));
        w.Step();

        // One click starts two animators: the joystick pulls at once, while the display stays dark
        // until the check at 0.55 s finds it counting.
        w.Click("step2/_Machine");
        Assert.Equal("Pull", State("step2/_Machine/Joystick"));
        Assert.Equal("Dark", State("step2/_Machine/Num"));
        Assert.Contains(w.Infos, l => l.StartsWith("动画0开始 ", StringComparison.Ordinal));
        w.Seconds(0.55f);
        Assert.Equal("Count", State("step2/_Machine/Num"));
        w.Settle();
        Assert.Contains("9", w.SoundsPlayed);

        // Once the machine runs, every click is ignored, the clue object's included.
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, new ClickableEventParam(18, w.Obj("step1/18_Analyser")));
        // The event is sent by hand because step1 is hidden by now. During the search the same id
        // moved the level on to the machine; here the step value has to stay 2.
        w.Step();
        Assert.Equal(2, LevelWorld.StepValue(2));

        // With the 0.55 s already passed this makes about 3.45 s, just short of the result; the
        // next 0.15 s lead to about 3.6 s, just past it.
        w.Seconds(2.9f);
        Assert.False(w.IsOpen(UIEnums.UILevel1CluePanel));
        w.Seconds(0.15f);
        Assert.Equal(3, LevelWorld.StepValue(2));
        Assert.Contains(w.Infos, l => l.StartsWith("动画结束 ", StringComparison.Ordinal));
        var screen = w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel);
        Assert.Equal((2, ClueConfigTables.Inst.GetTriggerIdDictByLevel(2)[18].text), (screen.levelId, screen.showText));

        w.TapClue();
        Assert.Contains("这一关卡结束，需要切到下一关卡了", w.Infos);
        w.CoverSplash();
        Assert.Equal((3, -1), (GameLevelManager.Inst.currentLevel, LevelWorld.StepValue(2)));
    }

    [Fact]
    public void EachAnimationEvent_SoundsAndWaitsItsOwnThreeSeconds_AndOnlyARunningMachineCallsBack()
    {
        w.Start(2, stepValue: 2);
        w.Step();
        // This component receives the display's animation event, so calling it directly stands in
        // for one more event at a time the test chooses.
        var relay = w.Obj("step2/_Machine/Num").GetComponent<AnimEventHandler>()!;

        relay.OnAnimEvent(); // before the machine runs: the sound, and nothing after it
        w.Seconds(3.1f);
        w.Settle();
        Assert.False(w.IsOpen(UIEnums.UILevel1CluePanel));
        Assert.Equal((2, 1), (LevelWorld.StepValue(2), w.SoundsPlayed.Count(s => s == "9")));

        w.Click("step2/_Machine");
        // Two events are now under way, this one at once and the display's own at about 0.5 s, so
        // their waits end at about 3 s and 3.5 s.
        relay.OnAnimEvent(); // one more beside the display's own, half a second later
        w.Seconds(3.1f);
        // At 3.1 s only the first wait has ended; the further 0.6 s take the clock to 3.7 s and
        // bring the second opening.
        Assert.Single(w.Openings<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel));
        w.Seconds(0.6f);
        Assert.Equal(2, w.Openings<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel).Count);
        // Sound "9" is counted three times: once for the event before the run and twice during it,
        // though only the last two opened the screen.
        Assert.Equal((3, 3), (LevelWorld.StepValue(2), w.SoundsPlayed.Count(s => s == "9")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RestoredMachineScene_CanStillBeRun_EvenWithoutAClueRow(bool withClueRow)
    {
        // Without one (changed content) the machine's result shows an empty text rather than faulting.
        if (!withClueRow) ClueConfigTables.Inst.dataList.RemoveAll(r => r.levelId == 2 && r.isClue);
        // The row is removed before the start, so the level never sees it. Starting at 2 skips the
        // search, which needs that row for its analyser.
        w.Start(2, stepValue: 2);
        w.Step();
        Assert.False(w.IsOpen(UIEnums.UITipPanel));
        w.Click("step2/_Machine");
        w.Seconds(3.6f);
        Assert.Equal(3, LevelWorld.StepValue(2));
        // Trigger 18 is looked up only while its row exists; without it the lookup itself would
        // fail the test.
        var text = withClueRow ? ClueConfigTables.Inst.GetTriggerIdDictByLevel(2)[18].text : "";
        Assert.Equal(text, w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel).showText);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Step 3 reopens the clue screen on its own at the start, which is the one opening allowed
    /// here. The wait of 3.6 s after the click is long enough for a second run to have shown its
    /// result, so the unchanged count proves that none took place.
    /// </summary>
    [Fact]
    public void RestoredAfterTheMachineRan_ItDoesNotRunAgain()
    {
        // A second run would open the clue screen again after its tap had already asked for level 3.
        w.Start(2, stepValue: 3);
        w.Step();
        Assert.Single(w.Openings<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel));
        w.Click("step2/_Machine");
        w.Seconds(3.6f);
        Assert.DoesNotContain(w.Infos, l => l.StartsWith("动画0开始 ", StringComparison.Ordinal));
        Assert.Single(w.Openings<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel));
    }
}
