using Game.Content;
using Game.Flow;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Continuing a level from each stored step value, on the real templates: what the level stores afterwards,
/// which screens are open once its opening (and any wait) is over, and which of its scene's parts shows.
/// </summary>
public class RestoreTests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    static readonly (int Key, string Name)[] Screens =
    [
        (UIEnums.UIFocusPanel, "focus"), (UIEnums.UIStoryPanel, "story"), (UIEnums.UITipPanel, "tip"),
        (UIEnums.UILevel1CluePanel, "clue"), (UIEnums.UILevel5Panel, "letter"),
    ];

    public static TheoryData<int, int, int, string, string> Cases => new()
    {
        // level, stored, stored afterwards, screens open, scene part shown
        { 0, -1, 1, "focus", "Date" },
        { 0, 1, 1, "focus", "Date" },
        { 0, 2, 2, "story", "Date" },
        { 0, 7, 1, "focus", "Date" },
        { 1, -1, 1, "tip", "step1" },
        { 1, 0, 1, "tip", "step1" },
        { 1, 2, 2, "story", "step2" },
        { 1, 101, 101, "clue", "step1" },
        { 1, 150, 1, "tip", "step1" },   // names no clue row: search afresh
        { 1, 201, 1, "tip", "step1" },   // another level's clue row: search afresh
        { 2, -1, 1, "tip", "step1" },
        { 2, 2, 2, "", "step2" },
        { 2, 3, 3, "clue", "step2" },
        { 2, 4, 4, "", "step1" },
        { 3, -1, 1, "story", "step1" },
        { 3, 0, 1, "story", "step1" },
        { 3, 2, 2, "", "step2" },
        { 3, 3, 3, "", "step3" },
        { 3, 5, 5, "", "step1" },
        { 4, -1, 1, "story", "doctor" },
        { 4, 2, 2, "tip", "triggers" },
        { 4, 3, 3, "clue", "doctor" },
        { 4, 7, 7, "", "doctor" },
        { 5, -1, 1, "story", "wenli" },
        { 5, 2, 2, "letter", "wenli" },
        { 5, 3, 3, "", "wenli" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachStoredStepValue_RestoresItsStep(int level, int stored, int saved, string screens, string shown)
    {
        w.Start(level, stored);
        w.Seconds(1.05f);
        w.Settle();
        Assert.Equal((saved, level), (LevelWorld.StepValue(level), LevelWorld.SavedLevel));
        Assert.Equal(screens, string.Join(",", Screens.Where(s => w.IsOpen(s.Key)).Select(s => s.Name)));
        Assert.True(w.Shown(shown), $"{shown} is hidden");
        Assert.Same(w.Level(level), w.Running);
    }

    [Fact]
    public void RestoredClueScreens_ShowTheLevelsClue_AndLevel4PlaysItsSound()
    {
        foreach (var (level, stored) in new[] { (1, 101), (2, 3), (4, 3) })
        {
            w.Start(level, stored);
            w.Settle();
            var screen = w.Data<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel);
            var clue = ClueConfigTables.Inst.GetTriggerIdDictByLevel(level).Values.Single(r => r.isClue);
            Assert.Equal((level, clue.text), (screen.levelId, screen.showText));
        }
        Assert.Equal(["10"], w.SoundsPlayed.Where(s => s == "10"));
        Assert.False(w.Dragable); // level 4's clue screen lies over the story's layout
    }

    [Theory]
    [InlineData(2, "tip")]
    [InlineData(4, "story")]
    public void AStoredClueStepWithoutTheLevelsClueRow_StartsTheLevelAfresh(int level, string screen)
    {
        // Changed content: the level's clue row is gone from the table.
        ClueConfigTables.Inst.dataList.RemoveAll(r => r.levelId == level && r.isClue);
        w.Start(level, 3);
        w.Seconds(1.05f);
        w.Settle();
        Assert.Equal(1, LevelWorld.StepValue(level));
        Assert.Equal(screen, string.Join(",", Screens.Where(s => w.IsOpen(s.Key)).Select(s => s.Name)));
        Assert.Empty(w.Errors);
    }
}
