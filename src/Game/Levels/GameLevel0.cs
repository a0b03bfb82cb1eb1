using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>
/// The opening: a blurred harbour behind the focus panel until the player takes the shot, then the
/// opening story with its music, the date, the bay after the airship's dive and Zhang Qi fading in at their
/// lines, and the splash to level 1.
/// Step value: 1 the focus puzzle, 2 the story.
/// </summary>
public class GameLevel0 : BaseGameLevel
{
    const int DateLineId = 1001;
    const int AftermathLineId = 1007;
    const int CharacterLineId = 1008;
    const int FadeMilliseconds = 1000;

    public Sprite? bg0;
    public Template? levelObjTemplate;
    GameObject? levelObjInstance;
    List<int>? storyIdList;
    int currStoryIndex = -1;
    GameObject? characterObj;
    GameObject? dateObj;
    GameObject? aftermathObj;
    bool isLevelEnd;
    // The first shot asks for the splash; shots before it covers would start the story and its music again.
    bool shotTaken;

    protected override void OnAwake()
    {
        RegisterEvent(EventID.OnLevel0FocusClicked);
        storyIdList = StoryConfigTable.Inst.GetIdListByLevel(levelId);
    }

    protected override async Task OnStartLevel()
    {
        int v = GetIntValue();
        if (v == 2)
        {
            MakeLevelObj();
            StartStory();
        }
        else
        {
            SaveIntValue(1);
            // The blurred harbour is there from the level's first frame: the viewfinder never opens on an
            // empty screen. A shot during the wait below turns the blur off again as its splash covers.
            LevelSteps.Blur(true);
            LevelSteps.Drag(false);
            LevelSteps.OpenBackground(bg0);
            UIManager.OpenPanel(UIEnums.UIFocusPanel, 1, null);
            if (!await LevelSteps.Wait(this, 1000)) return;
            Log.Info("BG0:>>>>>>>: {0}", bg0);
            if (levelObjInstance == null) MakeLevelObj();
            return;
        }
        LevelSteps.Drag(false);
        LevelSteps.OpenBackground(bg0);
    }

    protected override void OnExitLevel() => EngineObject.Destroy(levelObjInstance);

    protected override void OnEvent(int eventId, ZolEventParam? eventParam)
    {
        if (eventId != EventID.OnLevel0FocusClicked || isLevelEnd || shotTaken) return;
        shotTaken = true;
        SaveIntValue(2);
        LevelScreens.Splash(() =>
        {
            LevelSteps.Blur(false);
            LevelScreens.Close(UIEnums.UIFocusPanel);
            UITipPanel.CloseTip();
        }, StartStory);
    }

    void StartStory()
    {
        AudioManager.Inst.PlayBGM("4");
        Log.Info("开始剧情");
        LevelStory.Start(ref currStoryIndex, () => _ = OnNextStory());
    }

    public async Task OnNextStory()
    {
        if (!LevelStory.NextLine(storyIdList, ref currStoryIndex, out var id, LeaveAfterStory, stopMusic: true)) return;
        // A shot during the opening's wait can start the story before the set is made.
        if (levelObjInstance == null) MakeLevelObj();
        if (FadedInAt(id) is { } obj)
        {
            // Past the first line, the line before closes first, so the picture changes with no line over it.
            if (id != DateLineId) LevelScreens.Close(UIEnums.UIStoryPanel);
            await FadeIn(obj);
            if (!LevelSteps.StillLive(this)) return;
        }
        LevelScreens.OpenStoryLine(id, () => _ = OnNextStory());
    }

    /// <summary>The story's end: its panel closes, later shots are ignored, and the splash leads on to level 1.</summary>
    void LeaveAfterStory()
    {
        LevelScreens.Close(UIEnums.UIStoryPanel);
        isLevelEnd = true;
        GameLevelManager.Inst.SplashToNextLevel();
    }

    void MakeLevelObj()
    {
        levelObjInstance = LevelSteps.MakeLevelObjToGameBGChild(levelObjTemplate!);
        characterObj = levelObjInstance.Transform.Find("Character")?.GameObject;
        dateObj = levelObjInstance.Transform.Find("Date")?.GameObject;
        aftermathObj = levelObjInstance.Transform.Find("Aftermath")?.GameObject;
    }

    /// <summary>The set's object that fades in before line <paramref name="id"/> opens, if any.</summary>
    GameObject? FadedInAt(int id) => id switch
    {
        DateLineId => dateObj,
        AftermathLineId => aftermathObj,
        CharacterLineId => characterObj,
        _ => null,
    };

    /// <summary>Raises the object's sprite alpha to 1 over a second; completes after the second, with the fade.</summary>
    static Task FadeIn(GameObject obj)
    {
        Tween.Fade(obj.GetComponent<SpriteRenderer>()!, 1f, FadeMilliseconds / 1000f);
        return World.Delay(FadeMilliseconds);
    }
}
