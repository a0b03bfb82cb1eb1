using Game.Framework;

namespace Game.Services;

/// <summary>Finds the game server before connecting; there is only the configured one, so nothing to fetch.</summary>
public sealed class GameConnector : ZolSingleton<GameConnector>
{
    public Task FetchServer() => Task.CompletedTask;
}
