using Engine;
using Game.Framework;

namespace Game;

/// <summary>The scene the game opens with: the frame-rate readout and the start-up script.</summary>
public static class FirstScene
{
    public static Starter Build()
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running");
        var fps = FpsReadout.Create();
        Starter? starter = null;
        // The script starts the application up as soon as it is created, so its readout must be set first.
        world.BuildThenAwaken(() =>
        {
            var go = new GameObject("Starter");
            starter = go.AddComponent<Starter>();
            starter.fpsObj = fps;
            return go;
        });
        return starter!;
    }
}
