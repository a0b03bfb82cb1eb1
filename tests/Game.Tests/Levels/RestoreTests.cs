using Game.Content;
using Game.Flow;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Continuing a level at its clue step, on the real templates: the clue screen it brings back, and a level
/// whose clue row has gone from the table. (What every stored step value brings back, and that the level is
/// then played to its end, is walked in the real game by the autoplay playthrough.)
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
