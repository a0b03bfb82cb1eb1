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
        // The first two screens load beside the tables: one that cannot be read must be told, not leave an
        // empty window behind it.
        var firstScreens = new[] { UIEnums.UILogoPanel, UIEnums.UIStartPanel }
            .Select(key => UIConfigs.GetUIConfig(key)!.uiResName)
            .Select(address => (Address: address, Load: ZolResManager.Inst.LoadAssetAsync<Template>(address)))
            .ToList();
        try
        {
            await GameConfigTables.InitTables();
        }
        catch (Exception ex)
        {
            // No screen opens without the tables; the error goes to the log (and to the log file).
            Log.Exception(ex);
            CannotStart("内容表", ex.Message);
            return;
        }
        foreach (var (address, load) in firstScreens)
        {
            if (await load is null)
            {
                // The asset store has logged what was wrong with it.
                CannotStart(address == UIConfigs.GetUIConfig(UIEnums.UILogoPanel)!.uiResName ? "片头画面" : "开始画面", address);
                return;
            }
        }
        UIManager.OpenPanel(UIEnums.UILogoPanel, 1, new UILogoPanelData(OpenStart));
    }

    static void CannotStart(string what, string detail) =>
        MessageScreen.Show("游戏无法启动", $"{what}读不出来，文件可能已损坏：\n{FirstLine(detail)}\n请重新安装游戏。", canGoOn: false);

    static string FirstLine(string text)
    {
        var line = text.Split('\n')[0].Trim();
        return line.Length <= 120 ? line : line[..117] + "...";
    }
}
