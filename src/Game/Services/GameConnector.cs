using Game.Framework;

namespace Game.Services;

/// <summary>Finds the game server before connecting; there is only the configured one, so nothing to fetch.</summary>
public sealed class GameConnector : ZolSingleton<GameConnector>
{
    // Kept for the connector's callers; the offline game has no server to ask.
    public Task FetchServer() => Task.CompletedTask;
}
