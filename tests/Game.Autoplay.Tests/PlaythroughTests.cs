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

    /// <summary>The screens a restored level may have open once its opening is over, by the name the cases use.</summary>
    static readonly (int Key, string Name)[] Screens =
    [
        (UIEnums.UIFocusPanel, "focus"), (UIEnums.UIStoryPanel, "story"), (UIEnums.UITipPanel, "tip"),
        (UIEnums.UILevel1CluePanel, "clue"), (UIEnums.UILevel5Panel, "letter"), (UIEnums.UILevel8Panel, "photos"),
    ];

    /// <summary>
    /// Every level with every step value it can have stored (none is -1), and values it never stores (an
    /// unknown step, a number that names no clue row or another level's). Once the level's opening is over,
    /// when the player first acts in it (before the game has seen the move): the step value it has stored
    /// (none is -1), the screens open, a part of its scene that shows, and the move itself; then the player
    /// finishes the level. What the step value brings back is what shows. A value that leaves the level with
    /// nothing for the player to do (no first move) is looked at as the level comes to run.
    /// </summary>
    public static TheoryData<int, int, int, string, string, string> StoredSteps => new()
    {
        // level, stored, stored afterwards, screens open, scene part shown, first move (either of a|b; none: "")
        { 0, -1, 1, "focus", "Date", "the intro line" },
        { 0, 1, 1, "focus", "Date", "the intro line" },
        { 0, 2, 2, "story", "Date", "story line 1001" },
        { 0, 7, 1, "focus", "Date", "the intro line" },
        { 1, -1, 1, "tip", "step1", "drag the room|click step1/13_Radio" },
        { 1, 0, 1, "tip", "step1", "drag the room|click step1/13_Radio" },
        { 1, 1, 1, "tip", "step1", "drag the room|click step1/13_Radio" },
        { 1, 2, 2, "story", "step2", "story line 1101" },
        { 1, 101, 101, "clue", "step1", "the clue screen" },
        { 1, 150, 1, "tip", "step1", "drag the room|click step1/13_Radio" }, // names no clue row: search afresh
        { 1, 201, 1, "tip", "step1", "drag the room|click step1/13_Radio" }, // another level's clue row: search afresh
        { 2, -1, 1, "tip", "step1", "click step1/12_MachineHead" },
        { 2, 1, 1, "tip", "step1", "click step1/12_MachineHead" },
        { 2, 2, 2, "", "step2", "click step2/_Machine" },
        { 2, 3, 3, "clue", "step2", "the clue screen" },
        { 2, 4, 4, "", "step1", "click step1/12_MachineHead" },
        { 3, -1, 1, "story", "step1", "story line 3001" },
        { 3, 0, 1, "story", "step1", "story line 3001" },
        { 3, 1, 1, "story", "step1", "story line 3001" },
        { 3, 2, 2, "", "step2", "click step2/1_Switch" },
        { 3, 3, 3, "", "step3", "drag the room by -700 to step3/2_WardDoor|click step3/2_WardDoor" },
        { 3, 5, 5, "", "step1", "" },
        { 4, -1, 1, "story", "doctor", "story line 4001" },
        { 4, 1, 1, "story", "doctor", "story line 4001" },
        { 4, 2, 2, "tip", "triggers", "click triggers/13_Radio" },
        { 4, 3, 3, "clue", "doctor", "the clue screen" },
        { 4, 7, 7, "", "doctor", "" },
        { 5, -1, 1, "story", "wenli", "story line 5001" },
        { 5, 1, 1, "story", "wenli", "story line 5001" },
        { 5, 2, 2, "letter", "wenli", "the letter types" },
        { 5, 3, 3, "", "wenli", "" },
        { 6, -1, -1, "story", "Receptionist", "story line 6001" },
        { 7, -1, -1, "story", "step1", "story line 7001" },
        { 7, 2, 2, "story", "step1", "story line 7001" },
        { 8, -1, -1, "tip,photos", "Desk", "place Photo_02" },
        { 9, -1, -1, "story", "Wenli", "story line 9001" },
        { 10, -1, -1, "focus,tip", "step1", "turn the lens ring" },
    };

    [Theory]
    [MemberData(nameof(StoredSteps))]
    public void ContinueWithStoredProgressRestoresTheStepAndFinishesTheLevel(int level, int step, int saved, string screens, string shown, string firstMove)
    {
        using var data = new TempFolder();
        using var run = new GameRun(data.Path);
        Prefs.SetInt(UIPrivacyWidget.PRIVACY_KEY, 0);
        Prefs.SetInt(GameLevelManager.LEVEL_KEY, level);
        if (step != -1) Prefs.SetInt($"Level_{level}", step);
        run.Build();
        var player = GuidedPlayer.Join();
        bool running = false;
        string? restored = null, first = null;
        player.LevelRunning += n =>
        {
            running |= n == level;
            if (running && firstMove == "") restored ??= Restored(level, shown);
        };
        player.Acted += move =>
        {
            if (!running || first != null) return;
            first = move;
            restored = Restored(level, shown);
        };
        Assert.True(run.StepUntilTrue(() => restored != null, MaxFrames / 10), $"level {level} did not come to run, or the player found nothing to do in it");
        Assert.Equal(Restored(level, saved, screens, shown), restored);
        if (firstMove == "") return;
        Assert.True(firstMove.Split('|').Any(m => first!.StartsWith(m, StringComparison.Ordinal)), $"the first move was \"{first}\", not \"{firstMove}\"");
        PlayOn(run, player, level);
    }

    /// <summary>What a restored level shows as the cases name it: the stored level and step value, the open screens, the scene part.</summary>
    static string Restored(int level, int saved, string screens, string shown) =>
        $"\"Level\" {level}, \"Level_{level}\" {saved}, screens [{screens}], {shown} shown, the only level alive";

    /// <summary>The same of the game now: the open screens are those asked for and not closed, loaded or not.</summary>
    static string Restored(int level, string part)
    {
        var live = World.Current!.Roots.Select(r => r.GetComponent<BaseGameLevel>()).Where(l => l != null && EngineObject.IsAlive(l)).ToList();
        return $"\"Level\" {Stored(GameLevelManager.LEVEL_KEY)}, \"Level_{level}\" {Stored($"Level_{level}") ?? -1}, "
            + $"screens [{string.Join(",", Screens.Where(s => GuidedPlayer.Asked(s.Key)).Select(s => s.Name))}], "
            + $"{part} {(GuidedPlayer.Obj(part) is { ActiveInHierarchy: true } ? "shown" : "hidden")}, "
            + (live.Count == 1 && ReferenceEquals(live[0], GuidedPlayer.RunningLevel) ? "the only level alive" : $"{live.Count} levels alive");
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
