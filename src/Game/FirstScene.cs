using Engine;
using Game.Flow;
using Game.Framework;

namespace Game;

/// <summary>
/// The scene the game opens with: the game scene (camera, background, interface), the frame-rate readout,
/// the start-up script that brings the application up, and the game starter that opens the first screens.
/// </summary>
public static class FirstScene
{
    public sealed record Parts(GameScene Scene, Starter Starter, GameStarter GameStarter);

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
