using Engine;
using Game.Content;
using Game.Screens;
using Game.UI;

namespace Game.Framework;

/// <summary>
/// Brings the player to the first screen: once the first frame is drawn it takes the stored music and sound switches,
/// waits for the content tables, and opens the logo; when the logo covers the screen the start screen is
/// opened behind it.
/// </summary>
public sealed class GameStarter : Component
{
    static Action? openStart;

    /// <summary>The logo's screen-covered callback, one shared object.</summary>
    static Action OpenStart => openStart ??= () => UIManager.OpenPanel(UIEnums.UIStartPanel, 1);

    // Started after the first frame is drawn and left to run: nobody waits for the start sequence.
    protected override void Start() => AfterFirstFrame.Run(this, () => _ = StartGame());

    async Task StartGame()
    {
        GameSetting.LoadGameSetting();
        try
        {
            await GameConfigTables.InitTables();
        }
        catch (Exception ex)
        {
            // No screen opens without the tables; the error goes to the log (and to the log file).
            Log.Exception(ex);
            return;
        }
        UIManager.OpenPanel(UIEnums.UILogoPanel, 1, new UILogoPanelData(OpenStart));
    }
}
