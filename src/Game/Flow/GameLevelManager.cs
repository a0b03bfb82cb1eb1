using Engine;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The player's progress through the levels and every change of level. A change runs behind the splash:
/// once it covers the screen the level number goes up, every other panel closes, the running level is
/// exited, the background cleared, and the next level's template loaded, instantiated and started; only a
/// started level is recorded as running. The saved progress is the preference "Level".
/// </summary>
public sealed class GameLevelManager : ZolSingleton<GameLevelManager>
{
    public const string LEVEL_KEY = "Level";
    /// <summary>The last level; levels are 0 to this.</summary>
    public const int LastLevel = 10;

    /// <summary>A saved level was found at creation; false again once the game is finished.</summary>
    public bool hasDoc { get; private set; }
    /// <summary>The level to load next or running now; -1 when nothing is saved.</summary>
    public int currentLevel = -1;
    public int step;
    /// <summary>The running level, set once its start has completed.</summary>
    public BaseGameLevel? gameLevel { get; private set; }

    // Each ResumeGame takes a number; only the latest run may record its level.
    int resumeRun;

    protected override void InitOnCreate() => LoadGameData();

    public void LoadGameData()
    {
        // A level the game does not have (a damaged or hand-edited store) would fail on every Continue with
        // New Game hidden: it is no saved game.
        if (Prefs.HasKey(LEVEL_KEY) && Prefs.GetInt(LEVEL_KEY) is < 0 or > LastLevel)
        {
            Log.Warning("No level {0}: the stored progress is ignored", Prefs.GetInt(LEVEL_KEY));
            currentLevel = -1;
        }
        else if (Prefs.HasKey(LEVEL_KEY))
        {
            currentLevel = Prefs.GetInt(LEVEL_KEY);
            hasDoc = true;
            Log.Info("载入关卡: {0}", currentLevel);
        }
        else
        {
            currentLevel = -1;
        }
    }

    public void SaveLevel(int levelId) => Prefs.SetInt(LEVEL_KEY, levelId);

    /// <summary>
    /// Starts level 0 from its beginning. Every level's step value goes first: one left by a kill during a
    /// level change (the finished level's step outlives a lost "Level") would open that level mid-way.
    /// </summary>
    public void StartNewGame()
    {
        for (int level = 0; level <= LastLevel; level++)
        {
            var stepKey = ProgressKeys.StepKey(level);
            if (Prefs.HasKey(stepKey)) Prefs.DeleteKey(stepKey);
        }
        currentLevel = 0;
        ResumeGame();
    }

    /// <summary>Exits the running level and loads, instantiates and starts the level <see cref="currentLevel"/>.</summary>
    public void ResumeGame() => _ = Resume();

    async Task Resume()
    {
        int run = ++resumeRun;
        levelEndAsked = false;
        if (gameLevel != null) gameLevel.ExitLevel();
        Log.Info("恢复游戏: {0}", currentLevel);
        if (GameSceneManager.Inst != null) GameSceneManager.Inst.CloseBG();

        int levelNumber = currentLevel;
        string address = LevelAddress(levelNumber);
        BaseGameLevel? level = null;
        try
        {
            var template = await ZolResManager.Inst.LoadAssetAsync<Template>(address)
                ?? throw new InvalidOperationException($"Level template {address} could not be loaded");
            if (run != resumeRun) return; // a later run took over before this one had a level
            var instance = template.Instantiate();
            level = instance.GetComponent<BaseGameLevel>();
            if (level == null)
            {
                Destroy(instance);
                throw new InvalidOperationException($"Level template {address} has no BaseGameLevel at its root");
            }
            // The new level holds its pictures now: the other levels' own assets go.
            LevelAssets.ReleaseOtherLevels(levelNumber);
            _ = PreloadWhilePlaying(run, levelNumber);
            await level.StartLevel();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            if (run == resumeRun)
            {
                BackToStart(level);
                MessageScreen.Show("关卡无法载入", $"这一关读不出来，文件可能已损坏：\n{address}\n已回到开始画面。", canGoOn: true);
            }
            else if (level != null) level.AbandonLevel();
            return;
        }

        if (run != resumeRun)
        {
            // A later run is loading its own level; this one must not stay alive beside it.
            if (level.levelId == currentLevel) level.AbandonLevel();
            else level.ExitLevel();
            return;
        }
        gameLevel = level;
    }

    /// <summary>
    /// The start screen is up: the level its button starts (the saved one for Continue, level 0 for New Game) is
    /// read into the store, and its pictures uploaded, while the player looks at it.
    /// </summary>
    public void PreloadStartLevel()
    {
        // The first vector picture drawn in a process also pays for readying the drawing library; done here, after
        // the logo, it neither delays the game's first frame nor waits for the level's.
        Assets.WarmUp();
        if (!hasDoc) Assets.Preload<Template>(LevelAddress(0));
        else if (currentLevel is >= 0 and <= LastLevel) Assets.Preload<Template>(LevelAddress(currentLevel));
    }

    static string LevelAddress(int levelNumber) => LevelAssets.Template(levelNumber);

    /// <summary>Once a level has played a moment, past its first frames.</summary>
    internal const int PreloadAfterMs = 1500;

    /// <summary>
    /// While a level plays, its clue picture and the next level (its template, with the pictures it shows) are
    /// read into the store, so the clue screen and the next change find them there. Only while the level is
    /// still the one being played.
    /// </summary>
    async Task PreloadWhilePlaying(int run, int levelNumber)
    {
        await World.Delay(PreloadAfterMs);
        if (run != resumeRun || currentLevel != levelNumber) return;
        Assets.Preload<Sprite>(LevelAssets.CluePicture(levelNumber));
        if (levelNumber < LastLevel)
            Assets.Preload<Template>(LevelAddress(levelNumber + 1));
    }

    /// <summary>After a level failed to load or start: the start screen again, offering Continue to retry.</summary>
    void BackToStart(BaseGameLevel? failed)
    {
        if (failed != null) failed.AbandonLevel();
        hasDoc = true;
        if (UIManager.Inst == null) return;
        UIManager.Inst.CloseAllExcept(UIEnums.UISplashPanel, 1);
        UIManager.OpenPanel(UIEnums.UIStartPanel, 1);
    }

    /// <summary>
    /// Set from a level's end until the splash has covered the change (or a level is started another way):
    /// a clue screen taps on every click, and a second end must not skip a level.
    /// </summary>
    bool levelEndAsked;

    /// <summary>The current level is finished: the splash covers the change to the next one.</summary>
    public void SplashToNextLevel()
    {
        if (levelEndAsked) return;
        levelEndAsked = true;
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, new UISplashPanelData(() =>
        {
            levelEndAsked = false;
            currentLevel++;
            // The finished level's step is deleted as it exits: a quit before the next level has started
            // must not lead back into the level just finished.
            SaveLevel(currentLevel);
            UIManager.Inst.CloseAllExcept(UIEnums.UISplashPanel, 1);
            ResumeGame();
        }, () => { }));
    }

    /// <summary>The game is finished: progress is erased and the end screen comes up behind the splash.</summary>
    public void SplashToEnd()
    {
        if (levelEndAsked) return;
        levelEndAsked = true;
        hasDoc = false;
        Prefs.DeleteAll();
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, new UISplashPanelData(() =>
        {
            levelEndAsked = false;
            UIManager.Inst.CloseAllExcept(UIEnums.UISplashPanel, 1);
            if (gameLevel != null) gameLevel.ExitLevel();
            LevelAssets.ReleaseAllLevels();
            UIManager.OpenPanel(UIEnums.UIEndPanel, 1);
        }, () => { }));
    }

    /// <summary>The credits are over: progress is erased again and the start screen returns.</summary>
    public void OnWholeGameEnd()
    {
        Prefs.DeleteAll();
        UIManager.OpenPanel(UIEnums.UIStartPanel, 1);
    }
}
