using Engine;
using Game.Content;
using Game.Screens;
using Game.UI;

namespace Game.Levels;

/// <summary>The screens a level opens over its scene, each with signature 1.</summary>
public static class LevelScreens
{
    /// <summary>A callback that does nothing, for a splash whose end needs no work.</summary>
    public static readonly Action Nothing = static () => { };

    /// <summary>The splash: <paramref name="full"/> runs when it covers the screen, <paramref name="end"/> when it has uncovered it.</summary>
    public static void Splash(Action full, Action end) =>
        UIManager.OpenPanel(UIEnums.UISplashPanel, 1, new UISplashPanelData(full, end));

    /// <summary>The clue screen: the level's clue picture with the text; every tap on it runs <paramref name="tap"/>.</summary>
    public static void ClueScreen(int levelId, string text, Action tap) =>
        UIManager.OpenPanel(UIEnums.UILevel1CluePanel, 1, new UILevel1CluePanelData(levelId, text, tap));

    /// <summary>
    /// The speech bubble at the clicked object, following it while the background moves; it never covers
    /// <paramref name="keepClear"/> (the room's clue) when one is given.
    /// </summary>
    public static void Bubble(string text, GameObject clickObj, GameObject? keepClear = null) =>
        UIManager.OpenPanel(UIEnums.UIBubblePanel, 1, new UIBubblePanelData(text, clickObj.Transform) { keepClear = keepClear?.Transform });

    /// <summary>Opens the story panel with one line; a tap past the finished line runs <paramref name="next"/>.</summary>
    public static void OpenStoryLine(int id, Action next)
    {
        var data = new UIStoryPanelData
        {
            storyConfigData = StoryConfigTable.Inst.Get(id)!,
            dialogEncCallback = next,
        };
        UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, data);
    }

    public static void Close(int uiKey) => UIManager.ClosePanel(uiKey, 1);
}
