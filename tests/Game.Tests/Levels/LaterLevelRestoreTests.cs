using Game.Flow;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Continuing levels 6 to 10 with a step value stored: none of them restores a step, so each plays its
/// opening as new, leaves the stored value as it found it (level 7 writes its 2 only at its end) and loses
/// it when it is left.
/// </summary>
public class LaterLevelRestoreTests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    static readonly (int Key, string Name)[] Screens =
    [
        (UIEnums.UIFocusPanel, "focus"), (UIEnums.UIStoryPanel, "story"), (UIEnums.UITipPanel, "tip"),
        (UIEnums.UILevel8Panel, "photos"),
    ];

    public static TheoryData<int, int, float, string> Cases => new()
    {
        // level, stored, seconds into the level, screens open then
        { 6, -1, 1.05f, "story" },
        { 6, 2, 1.05f, "story" },
        { 7, -1, 1.05f, "story" },
        { 7, 2, 1.05f, "story" },
        { 7, 5, 1.05f, "story" },
        { 8, -1, 3.4f, "tip,photos" },
        { 8, 1, 3.4f, "tip,photos" },
        { 9, -1, 2.05f, "story" },
        { 9, 3, 2.05f, "story" },
        { 10, -1, 2.05f, "focus,tip" },
        { 10, 1, 2.05f, "focus,tip" },
        { 10, 2, 2.05f, "focus,tip" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStoredStepValue_IsNeitherReadNorChanged_AndGoesWithTheLevel(int level, int stored, float seconds, string screens)
    {
        w.Start(level, stored);
        Assert.Equal((stored, level), (LevelWorld.StepValue(level), LevelWorld.SavedLevel));
        w.Seconds(seconds);
        w.Settle();
        Assert.Equal((stored, level), (LevelWorld.StepValue(level), LevelWorld.SavedLevel));
        Assert.Equal(screens, string.Join(",", Screens.Where(s => w.IsOpen(s.Key)).Select(s => s.Name)));
        Assert.Same(w.Level(level), w.Running);
        var story = Level0Tests.StoryLines(level);
        if (screens == "story") Assert.Equal(story[0], w.StoryLine);

        if (level == 10) GameLevelManager.Inst.SplashToEnd();
        else GameLevelManager.Inst.SplashToNextLevel();
        w.CoverSplash();
        Assert.Equal(-1, LevelWorld.StepValue(level));
        Assert.Null(w.Level(level));
    }
}
