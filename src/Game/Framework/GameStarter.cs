using Engine;
using Game.Content;
using Game.Screens;
using Game.UI;

namespace Game.Framework;

/// <summary>
/// Brings the player to the first screen: once the first frame is drawn it takes the stored music and sound switches,
/// waits for the content tables and the logo's template, and opens the logo; when the logo covers the screen the
/// start screen is opened behind it (or, when its template cannot be read, a notice says so).
/// </summary>
public sealed class GameStarter : Component
{
    static Action? openStart;
    static (string Address, Task<Template?> Load) startScreen;

    /// <summary>The logo's screen-covered callback, one shared object.</summary>
    static Action OpenStart => openStart ??= () => _ = OpenStartOrTell();

    // Started after the first frame is drawn and left to run: nobody waits for the start sequence.
    protected override void Start() => AfterFirstFrame.Run(this, () => _ = StartGame());

    async Task StartGame()
    {
        GameSetting.LoadGameSetting();
        // The first two screens load beside the tables: one that cannot be read must be told, not leave an
        // empty window behind it. The logo waits for its own template only; the start screen's (whose
        // pictures take longest on a first run) goes on loading while the logo plays.
        var logo = Load(UIEnums.UILogoPanel);
        startScreen = Load(UIEnums.UIStartPanel);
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
        if (await logo.Load is null)
        {
            // The asset store has logged what was wrong with it.
            CannotStart("片头画面", logo.Address);
            return;
        }
        UIManager.OpenPanel(UIEnums.UILogoPanel, 1, new UILogoPanelData(OpenStart));
    }

    static (string Address, Task<Template?> Load) Load(int key)
    {
        var address = UIConfigs.GetUIConfig(key)!.uiResName;
        return (address, ZolResManager.Inst.LoadAssetAsync<Template>(address));
    }

    /// <summary>As the logo covers the screen: the start screen behind it, or the word that it cannot be read.</summary>
    static async Task OpenStartOrTell()
    {
        var (address, load) = startScreen;
        if (load is not null && await load is null)
        {
            CannotStart("开始画面", address);
            return;
        }
        UIManager.OpenPanel(UIEnums.UIStartPanel, 1);
    }

    static void CannotStart(string what, string detail) =>
        MessageScreen.Show("游戏无法启动", $"{what}读不出来，文件可能已损坏：\n{FirstLine(detail)}\n请重新安装游戏。", canGoOn: false);

    static string FirstLine(string text)
    {
        var line = text.Split('\n')[0].Trim();
        return line.Length <= 120 ? line : line[..117] + "...";
    }
}
