using System.Text.Json;
using Engine;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game;

/// <summary>
/// The scene the game opens with: the game scene (camera, background, interface), the frame-rate readout,
/// the start-up script that brings the application up, and the game starter that opens the first screens.
/// </summary>
public static class FirstScene
{
    public sealed record Parts(GameScene Scene, Starter Starter, GameStarter GameStarter);

    /// <summary>
    /// Starts on the thread pool what the first frame and the logo would otherwise wait for, while the data folder
    /// is opened and the window made: the settings reader's first use (its encoder tables and type information,
    /// which the start-up script needs before the first frame), the local time zone, and the logo's template (the
    /// first template read in a process also readies the template reader and looks up the component types).
    /// Nothing here is logged; what fails is met again, and told, where it is needed.
    /// </summary>
    public static void ReadAhead()
    {
        if (UIConfigs.GetUIConfig(UIEnums.UILogoPanel) is { } logo) Assets.ReadAhead<Template>(logo.uiResName);
        Task.Run(() =>
        {
            try { JsonSerializer.Deserialize("{}", AppConfigJson.Default.AppConfig); }
            catch (JsonException) { }
            // The local time zone, read from the system's files on first use: the log file stamps its first line with it.
            _ = DateTimeOffset.Now;
        });
    }

    public static Parts Build()
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running");
        var fps = FpsReadout.Create();
        var scene = GameScene.Build();
        Starter? starter = null;
        // The script starts the application up as soon as it is created, so its readout must be set first.
        world.BuildThenAwaken(() =>
        {
            var go = new GameObject("Starter");
            starter = go.AddComponent<Starter>();
            starter.fpsObj = fps;
            return go;
        });
        GameStarter? gameStarter = null;
        world.BuildThenAwaken(() =>
        {
            var go = new GameObject("GameStarter");
            gameStarter = go.AddComponent<GameStarter>();
            return go;
        });
        return new Parts(scene, starter!, gameStarter!);
    }
}
