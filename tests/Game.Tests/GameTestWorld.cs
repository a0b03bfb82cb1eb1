namespace Game.Tests;

/// <summary>The shared test world, made the current one at once so game code built in a test's constructor finds it.</summary>
public class GameTestWorld : TestWorld
{
    public GameTestWorld() => World.MakeCurrent();
}
