using Engine;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Tests.Flow;

public class GameLevelManagerTests : FlowWorld
{
    [Fact]
    public void NoSavedLevel_NewGameLoadsLevelZero_AndRecordsItOnlyOnceStarted()
    {
        Assert.False(Levels.hasDoc);
        Assert.Equal(-1, Levels.currentLevel);

        var opening = new TaskCompletionSource();
        FixtureLevel.Openings[0] = _ => opening.Task;
        Levels.StartNewGame();
        StepUntil(() => Journal.Count >= 2);
        Assert.Equal(["L0.OnAwake bg=clear Level=none", "L0.OnStartLevel Level=0 step=-1"], Journal);
        Step();
        Assert.False(EngineObject.IsAlive(Levels.gameLevel)); // started, not yet recorded
        opening.SetResult();
        Step();
        Assert.Equal(0, WaitLevel(0).levelId);
        Assert.Contains("恢复游戏: 0", Infos);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(-7)]
    public void AStoredLevelTheGameDoesNotHave_IsNoSavedGame_SoNewGameIsOffered(int stored)
    {
        // Continue would fail to load it every time, with New Game hidden.
        Prefs.SetInt("Level", stored);
        Assert.Equal((false, -1), (Levels.hasDoc, Levels.currentLevel));
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"No level {stored}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Level", "\"5\"")]
    [InlineData("Level_4", "\"2\"")]
    [InlineData(GameSetting.BGM_KEY, "\"1\"")]
    [InlineData(GameSetting.AUDIO_KEY, "\"0\"")]
    public void ATextWhereTheGameReadsANumber_IsDamage_KeptAsideAndLogged(string key, string text)
    {
        // Read as 0, a text "Level" would send Continue to level 0 and save over the player's progress.
        var entries = new Dictionary<string, string> { ["Level"] = "4", ["Level_4"] = "2", ["FERNWAY_PRIVACY"] = "\"1\"" };
        entries[key] = text;
        var contents = "{" + string.Join(", ", entries.Select(e => $"\"{e.Key}\": {e.Value}")) + "}";
        Directory.CreateDirectory(PersistentFolder);
        File.WriteAllText(Path.Combine(PersistentFolder, Prefs.FileName), contents);
        Platform.PersistentDataPath = PersistentFolder; // the store opens afresh, as at a start

        Assert.False(Prefs.HasKey(key));
        Assert.True(Prefs.HasKey("FERNWAY_PRIVACY"));
        var copy = Assert.Single(Directory.GetFiles(PersistentFolder, Prefs.FileName + ".damaged-*"));
        Assert.Equal(contents, File.ReadAllText(copy));
        Assert.Contains(Errors, e => e.Contains($"\"{key}\"", StringComparison.Ordinal) && e.Contains(copy, StringComparison.Ordinal));
        // Only the damaged "Level" takes the saved game away; the file beside it still holds it.
        Assert.Equal(key == "Level" ? (false, -1) : (true, 4), (Levels.hasDoc, Levels.currentLevel));
    }

    [Fact]
    public void NewGame_StartsFromCleanSteps_EvenWithStepsLeftBehind()
    {
        // A kill between the two saves of a level change keeps the finished level's step; "Level" then lost.
        Prefs.SetInt("Level_2", 3);
        Prefs.SetInt("Level_0", 2);
        Prefs.SetInt(GameSetting.BGM_KEY, 0);
        Assert.False(Levels.hasDoc);

        Levels.StartNewGame();
        WaitLevel(0);

        Assert.Contains("L0.OnStartLevel Level=0 step=-1", Journal);
        Assert.Equal((false, false), (Prefs.HasKey("Level_2"), Prefs.HasKey("Level_0")));
        Assert.Equal(0, Prefs.GetInt(GameSetting.BGM_KEY, 1)); // the switches stay as the player set them
    }

    [Fact]
    public void SavedLevel_ContinueLoadsIt_WithItsStepValueInPlace()
    {
        Prefs.SetInt("Level", 4);
        Prefs.SetInt("Level_4", 2);
        Assert.True(Levels.hasDoc);
        Assert.Equal(4, Levels.currentLevel);
        Assert.Contains("载入关卡: 4", Infos);

        Levels.ResumeGame();
        WaitLevel(4);
        Assert.Contains("L4.OnStartLevel Level=4 step=2", Journal);
    }

    [Fact]
    public void LevelChange_RunsInOrderBehindTheSplash()
    {
        Prefs.SetInt("Level", 3);
        Levels.ResumeGame();
        var three = (FixtureLevel)WaitLevel(3);
        three.Save(1);
        Scene.Background.OpenBG(SpriteOf(20, 10));
        UIManager.OpenPanel(UIEnums.UIStoryPanel);
        StepUntil(() => UI.GetPanel(UIEnums.UIStoryPanel) != null);
        Step();
        var opening = new TaskCompletionSource();
        FixtureLevel.Openings[4] = _ => opening.Task;
        Journal.Clear();

        Levels.SplashToNextLevel();
        var splash = WaitSplash();
        Assert.Equal(3, Levels.currentLevel); // nothing moves before the screen is covered
        Cover();
        Assert.Equal(4, Levels.currentLevel);
        Assert.False(EngineObject.IsAlive(three));
        Assert.False(EngineObject.IsAlive(Levels.gameLevel)); // the destroyed level counts as absent
        StepUntil(() => Journal.Any(l => l.StartsWith("L4.OnStartLevel")));
        // The next level is stored as the splash covers the screen, before it loads: a quit meanwhile keeps it.
        Assert.Equal(
        [
            "L3.OnExitLevel step=gone story=closed",
            "UIStoryPanel.OnClose",
            "L4.OnAwake bg=clear Level=4",
            "L4.OnStartLevel Level=4 step=-1",
        ], Journal);
        Assert.Same(splash, Splash);

        // The splash does not wait for the level: it uncovers and closes on its own.
        Uncover();
        StepFor(30);
        Assert.Null(Splash);
        Assert.False(EngineObject.IsAlive(Levels.gameLevel));
        opening.SetResult();
        WaitLevel(4);
    }

    [Theory]
    [InlineData(false)] // both before the splash's template has loaded
    [InlineData(true)]  // the second while the splash runs
    public void ALevelsEndAskedForTwice_MovesOnOneLevel(bool splashRunning)
    {
        // A clue screen runs its tap on every click, so two quick clicks end the level twice.
        Prefs.SetInt("Level", 3);
        Levels.ResumeGame();
        WaitLevel(3);

        Levels.SplashToNextLevel();
        if (splashRunning) WaitSplash();
        Levels.SplashToNextLevel();
        WaitSplash();
        Cover();
        Uncover();
        WaitLevel(4);
        StepFor(30);

        Assert.Equal((4, 4), (Levels.currentLevel, Prefs.GetInt("Level")));
        Assert.Equal(1, Infos.Count(l => l.StartsWith("恢复游戏", StringComparison.Ordinal)) - 1);

        // The next level's end still moves on.
        Levels.SplashToNextLevel();
        WaitSplash();
        Cover();
        Assert.Equal(5, Levels.currentLevel);
    }

    [Fact]
    public void TheEnd_ErasesTheStoreTwice_AndOffersOnlyANewGame()
    {
        Prefs.SetInt("Level", 10);
        Prefs.SetInt(GameSetting.BGM_KEY, 0);
        Prefs.SetInt("FERNWAY_PRIVACY", 0);
        Levels.ResumeGame();
        var ten = (FixtureLevel)WaitLevel(10);
        ten.Save(3);
        Step();
        Journal.Clear();

        Levels.SplashToEnd();
        Assert.False(Levels.hasDoc);
        AssertErased();
        WaitSplash();
        Cover();
        StepUntil(() => UI.GetPanel(UIEnums.UIEndPanel) != null);
        Step();
        Assert.Equal(["L10.OnExitLevel step=gone story=closed", "UIEndPanel.OnOpen"], Journal);

        Prefs.SetInt("FERNWAY_PRIVACY", 0); // agreed again during the credits
        Levels.OnWholeGameEnd();
        AssertErased();
        StepUntil(() => UI.GetPanel(UIEnums.UIStartPanel) != null);
        Assert.Equal((10, false), (Levels.currentLevel, Levels.hasDoc));
    }

    [Fact]
    public void TheEnd_WithNoLiveLevel_StillOpensTheEndScreen()
    {
        Levels.SplashToEnd();
        WaitSplash();
        Cover();
        StepUntil(() => UI.GetPanel(UIEnums.UIEndPanel) != null);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(5)] // template without a level script
    [InlineData(6)] // its start fails
    [InlineData(7)] // no template at all
    public void ALevelThatFailsToCome_ReturnsToTheStartScreen_WithContinue(int broken)
    {
        Prefs.SetInt("Level", 4);
        Levels.ResumeGame();
        WaitLevel(4);
        Levels.currentLevel = broken - 1;

        Levels.SplashToNextLevel();
        WaitSplash();
        Cover();
        StepUntil(() => UI.GetPanel(UIEnums.UIStartPanel) != null);
        Assert.NotEmpty(Errors);
        // The player hears of it, over the start screen, and can go on from there.
        var notice = Assert.IsType<Game.Screens.MessageScreen>(Game.Screens.MessageScreen.Current);
        Assert.Contains($"Games/Level{broken}/GameLevel{broken}", notice.Body);
        Assert.NotNull(notice.GoOn);
        Assert.True(Levels.hasDoc);
        Assert.Equal(broken, Levels.currentLevel);
        Assert.False(EngineObject.IsAlive(Levels.gameLevel));
        Assert.DoesNotContain(World.Roots, r => EngineObject.IsAlive(r.GetComponent<BaseGameLevel>()));

        Uncover(); // the splash still closes
        StepFor(30);
        Assert.Null(Splash);
        Assert.NotNull(UI.GetPanel(UIEnums.UIStartPanel));
    }

    [Theory]
    [InlineData(8, 9, "gone")]  // another level wins: the late one is exited as usual
    [InlineData(8, 8, "kept")]  // Continue pressed twice: the late copy goes, the step value stays for the winner
    public void ASecondResumeWhileOneIsLoading_LeavesOnlyTheLaterLevel(int first, int second, string stepAfter)
    {
        var held = new TaskCompletionSource();
        FixtureLevel.Openings[first] = level => { level.Save(5); return held.Task; };
        Levels.currentLevel = first;
        Levels.ResumeGame();
        StepUntil(() => Journal.Any(l => l.StartsWith($"L{first}.OnStartLevel")));

        FixtureLevel.Openings.Remove(first);
        Levels.currentLevel = second;
        Levels.ResumeGame();
        StepUntil(() => Journal.Count(l => l.StartsWith($"L{second}.OnStartLevel")) == (first == second ? 2 : 1));
        var winner = WaitLevel(second);
        held.SetResult();
        StepFor(5);

        Assert.Same(winner, Levels.gameLevel);
        Assert.True(EngineObject.IsAlive(winner));
        Assert.Single(World.Roots, r => r.GetComponent<BaseGameLevel>() is { } l && EngineObject.IsAlive(l));
        Assert.Contains($"L{first}.OnExitLevel step={stepAfter} story=closed", Journal);
    }

    [Fact]
    public void ALevelChange_LetsGoOfTheLastLevelsOwnPictures_KeepingWhatIsStillUsed_AndTheyLoadAgain()
    {
        WriteAsset("Games/Level3/Own.svg", Square("#FF0000"));
        WriteAsset("Games/Level3/Shared.svg", Square("#00FF00"));
        WriteAsset("Games/Level3/Clue.svg", Square("#0000FF"));
        WriteAsset("UI/Icon.svg", Square("#FFFFFF"));
        WriteLevelShowing(3, "Games/Level3/Own");
        WriteLevelShowing(4, "Games/Level3/Shared"); // the next level reuses a picture of the last one
        Prefs.SetInt("Level", 3);
        Levels.ResumeGame();
        WaitLevel(3);
        // Nothing but the store holds these: the clue picture (the panels show it later) and a UI picture.
        var held = LoadWeakly("Games/Level3/Own", "Games/Level3/Clue", "UI/Icon");

        Levels.SplashToNextLevel();
        WaitSplash();
        Cover();
        var four = WaitLevel(4);
        // The change only lets go; the collection that frees what went runs in the background.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(held[0].TryGetTarget(out _), "level 3's own picture is still held after level 4 took over");
        foreach (var (kept, address) in new[] { (held[1], "Games/Level3/Clue"), (held[2], "UI/Icon") })
            Assert.True(kept.TryGetTarget(out var sprite) && ReferenceEquals(sprite, Engine.Assets.LoadNow<Sprite>(address)), address);
        Assert.Same(four.GetComponentInChildren<SpriteRenderer>()!.Sprite, Engine.Assets.LoadNow<Sprite>("Games/Level3/Shared"));
        // Asked for again, the released picture is read again, whole.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Engine.Assets.LoadNow<Sprite>("Games/Level3/Own").Texture.Pixels[..4]);
        Assert.Empty(Errors);
    }

    static string Square(string fill) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect width=\"4\" height=\"4\" fill=\"{fill}\"/></svg>";

    void WriteLevelShowing(int n, string picture) => WriteAsset($"Games/Level{n}/GameLevel{n}.yaml",
        $"name: GameLevel{n}\ncomponents:\n  - type: FixtureLevel\n    fields: {{levelId: {n}}}\nchildren:\n  - name: Picture\n" +
        $"    components:\n      - type: SpriteRenderer\n        fields: {{Sprite: !asset {picture}}}\n");

    // Out of line, so no local of the test's own frame keeps the sprites alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<Sprite>[] LoadWeakly(params string[] addresses) =>
        [.. addresses.Select(a => new WeakReference<Sprite>(Engine.Assets.LoadNow<Sprite>(a)))];

    static void AssertErased()
    {
        foreach (var key in new[] { "Level", "Level_10", GameSetting.BGM_KEY, "FERNWAY_PRIVACY" })
            Assert.False(Prefs.HasKey(key), key);
    }
}
