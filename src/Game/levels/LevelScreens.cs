using Engine;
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

    public static void Close(int uiKey) => UIManager.ClosePanel(uiKey, 1);
}
