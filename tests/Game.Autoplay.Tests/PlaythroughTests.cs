using Engine;
using Game.Flow;
using Game.Screens;
using Game.UI;
using Xunit.Abstractions;

namespace Game.Autoplay.Tests;

/// <summary>
/// The whole game played by the guided player from a fresh install to the credits and back to the start
/// screen, and every level resumed from each step value it stores, and from the middle of a session that
/// was quit. The real scene, templates, tables, pictures and sounds, at a fixed sixtieth of a second.
/// </summary>
public class PlaythroughTests(ITestOutputHelper output)
{
    const int MaxFrames = 60 * 60 * 30;

    static int? Stored(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key) : null;

    /// <summary>The step value each level has stored once its opening has run on a fresh start.</summary>
    static int? FreshStep(int level) => level <= 5 ? 1 : null;

    [Fact]
    public void AFreshInstallIsPlayedToTheCreditsAndBackToNewGame()
    {
        using var data = new TempFolder();
        using var run = new GameRun(data.Path);
        run.Build();
        var player = GuidedPlayer.Join();
        var seen = new List<int>();
        var wrong = new List<string>();
        var movesAt = new List<int>();
        player.LevelRunning += level =>
        {
            seen.Add(level);
            movesAt.Add(player.Actions.Count);
            // The level change stored the new level and left no step value of the level before.
            if (Stored(GameLevelManager.LEVEL_KEY) != level) wrong.Add($"level {level}: \"Level\" is {Stored(GameLevelManager.LEVEL_KEY)}");
            if (level > 0 && Stored($"Level_{level - 1}") is { } old) wrong.Add($"level {level}: \"Level_{level - 1}\" still {old}");
            if (Stored($"Level_{level}") != FreshStep(level)) wrong.Add($"level {level}: \"Level_{level}\" is {Stored($"Level_{level}")}");
        };
        bool done = run.StepUntilTrue(() => player.Finished, MaxFrames);
        output.WriteLine($"moves per level: {string.Join(", ", movesAt.Zip(movesAt.Skip(1).Append(player.Actions.Count), (a, b) => b - a))}");
        output.WriteLine($"{Time.FrameCount} frames; last actions:\n{string.Join('\n', player.Actions.TakeLast(15))}");
        Assert.True(done, $"the game was not finished; levels seen {string.Join(",", seen)}");
        Assert.Equal(Enumerable.Range(0, 11), seen);
        Assert.Empty(wrong);
        Assert.False(Prefs.HasKey(GameLevelManager.LEVEL_KEY));
        Assert.Empty(run.Errors);
        // The photos were ordered after one wrong try.
        Assert.Contains(player.Actions, a => a.EndsWith("empty slot 5", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every level with every step value it can have stored (none is -1), and what the player does first in
    /// the restored level: what the step value brings back is what shows.
    /// </summary>
    public static TheoryData<int, int, string> StoredSteps => new()
    {
        { 0, -1, "the intro line" }, { 0, 1, "the intro line" }, { 0, 2, "story line 1001" },
        { 1, -1, "drag the room|click step1/13_Radio" }, { 1, 1, "drag the room|click step1/13_Radio" }, { 1, 2, "story line 1101" }, { 1, 101, "the clue screen" },
        { 2, -1, "click step1/12_MachineHead" }, { 2, 1, "click step1/12_MachineHead" }, { 2, 2, "click step2/_Machine" }, { 2, 3, "the clue screen" },
        { 3, -1, "story line 3001" }, { 3, 1, "story line 3001" }, { 3, 2, "click step2/1_Switch" }, { 3, 3, "drag the room by -700 to step3/2_WardDoor|click step3/2_WardDoor" },
        { 4, -1, "story line 4001" }, { 4, 1, "story line 4001" }, { 4, 2, "click triggers/13_Radio" }, { 4, 3, "the clue screen" },
        { 5, -1, "story line 5001" }, { 5, 1, "story line 5001" }, { 5, 2, "the letter types" },
        { 6, -1, "story line 6001" }, { 7, -1, "story line 7001" }, { 7, 2, "story line 7001" }, { 8, -1, "place Photo_02" },
        { 9, -1, "story line 9001" }, { 10, -1, "turn the lens ring" },
    };

    [Theory]
    [MemberData(nameof(StoredSteps))]
    public void ContinueWithStoredProgressRestoresTheStepAndFinishesTheLevel(int level, int step, string firstMove)
    {
        using var data = new TempFolder();
        using var run = new GameRun(data.Path);
        Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
        Prefs.SetInt(GameLevelManager.LEVEL_KEY, level);
        if (step != -1) Prefs.SetInt($"Level_{level}", step);
        run.Build();
        var player = GuidedPlayer.Join();
        int before = -1;
        player.LevelRunning += n => { if (n == level) before = player.Actions.Count; };
        PlayOn(run, player, level);
        var first = player.Actions[before].Split(": ", 2)[1];
        Assert.True(firstMove.Split('|').Any(m => first.StartsWith(m, StringComparison.Ordinal)), $"the first move was \"{first}\", not \"{firstMove}\"");
    }

    /// <summary>Plays until the level after <paramref name="level"/> runs (or, after the last, the start screen is back).</summary>
    void PlayOn(GameRun run, GuidedPlayer player, int level)
    {
        int next = -1;
        player.LevelRunning += n => { if (n != level) next = n; };
        bool done = run.StepUntilTrue(() => next >= 0 || player.Finished, MaxFrames / 10);
        output.WriteLine(string.Join('\n', player.Actions.TakeLast(15)));
        Assert.True(done, $"level {level} was not finished");
        if (level < 10) Assert.Equal(level + 1, next);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// How far into each level the session is quit: after this many of the player's moves in it, once early
    /// and once at its last move, when the way out has been asked for and the splash has not yet covered it.
    /// </summary>
    public static TheoryData<int, int> QuitPoints => new()
    {
        { 0, 3 }, { 0, 27 }, { 1, 1 }, { 1, 24 }, { 2, 2 }, { 2, 3 }, { 3, 3 }, { 3, 27 }, { 4, 6 }, { 4, 55 }, { 5, 6 }, { 5, 22 },
        { 6, 4 }, { 6, 25 }, { 7, 12 }, { 7, 63 }, { 8, 4 }, { 8, 13 }, { 9, 4 }, { 9, 22 }, { 10, 1 }, { 10, 2 },
    };

    [Theory]
    [MemberData(nameof(QuitPoints))]
    public void QuittingInTheMiddleOfALevelContinuesThereAndFinishesIt(int level, int moves)
    {
        using var data = new TempFolder();
        int? step;
        using (var run = new GameRun(data.Path))
        {
            Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
            Prefs.SetInt(GameLevelManager.LEVEL_KEY, level);
            run.Build();
            var player = GuidedPlayer.Join();
            int before = -1;
            player.LevelRunning += n => { if (n == level) before = player.Actions.Count; };
            Assert.True(run.StepUntilTrue(() => before >= 0 && player.Actions.Count - before >= moves, MaxFrames / 10), $"level {level} did not run");
            Assert.Equal(level, GuidedPlayer.RunningLevel?.levelId);
            step = Stored($"Level_{level}");
            Assert.Empty(run.Errors);
        }
        using (var run = new GameRun(data.Path))
        {
            Assert.Equal(level, Stored(GameLevelManager.LEVEL_KEY));
            Assert.Equal(step, Stored($"Level_{level}"));
            run.Build();
            var player = GuidedPlayer.Join();
            PlayOn(run, player, level);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    public void QuittingWhileTheSplashChangesTheLevel_ContinuesAtTheNextLevel(int level)
    {
        using var data = new TempFolder();
        using (var run = new GameRun(data.Path))
        {
            Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
            Prefs.SetInt(GameLevelManager.LEVEL_KEY, level);
            run.Build();
            GuidedPlayer.Join();
            // The splash covers the screen: the finished level is gone and the next one is being loaded.
            Assert.True(run.StepUntilTrue(() => run.Infos.Contains($"恢复游戏: {level + 1}"), MaxFrames / 10), $"level {level} did not end");
        }
        using (var run = new GameRun(data.Path))
        {
            Assert.Equal(level + 1, Stored(GameLevelManager.LEVEL_KEY));
            run.Build();
            var player = GuidedPlayer.Join();
            int first = -1;
            player.LevelRunning += n => first = first < 0 ? n : first;
            Assert.True(run.StepUntilTrue(() => first >= 0, MaxFrames / 10));
            Assert.Equal(level + 1, first);
        }
    }
}
