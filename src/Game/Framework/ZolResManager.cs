using Engine;

namespace Game.Framework;

/// <summary>
/// The one way the game asks for an asset by address. It keeps no cache of its own: the asset store keeps what
/// it loads, and this side knows which of it a level owns, so a change of level asks it to let go of the other
/// levels' own assets. A missing address is reported by the store; the caller hears nothing (callback form) or
/// gets null (awaited form).
/// </summary>
public sealed class ZolResManager : ZolSingleton<ZolResManager>
{
    // Nothing fills it; GetAsset therefore always answers null.
    readonly Dictionary<string, Asset> preloadedAssetDict = new();

    /// <summary>Loads every asset of the kind that the address names; one callback per asset, on the main thread.</summary>
    public void LoadAssetAsync<T>(string address, Action<T> callback) where T : Asset => Assets.LoadAll(address, callback);

    /// <summary>Loads the one asset at the address; null when there is none.</summary>
    public Task<T?> LoadAssetAsync<T>(string address) where T : Asset => Assets.LoadAsync<T>(address);

    /// <summary>Loads nothing and calls back at once.</summary>
    public void PreloadAssets(string[] assetsAddress, Action? onDoneCallback) => onDoneCallback?.Invoke();

    public Asset? GetAsset(string assetAddress) => preloadedAssetDict.GetValueOrDefault(assetAddress);

    /// <summary>
    /// Lets go of every level's own assets but those of <paramref name="keptLevel"/>, the level now playing:
    /// the store drops them, and what is still in use stays. The collection this takes is for a covered screen.
    /// </summary>
    public void ReleaseOtherLevelsAssets(int keptLevel) => Assets.Release(a => OwnedByOtherLevel(a, keptLevel));

    /// <summary>Lets go of every level's own assets, when no level plays any more (the game is finished).</summary>
    public void ReleaseAllLevelsAssets() => Assets.Release(a => OwnedByOtherLevel(a, NoLevel));

    // No level's folder is "Level-1", so nothing is kept.
    const int NoLevel = -1;

    /// <summary>
    /// Whether an address is one of a level's own assets ("Games/Level{N}/...", its template and the pictures
    /// it shows) for a level other than <paramref name="keptLevel"/>. The clue pictures ("Games/Level{N}/Clue")
    /// are no level's: panels show them after their level.
    /// </summary>
    internal static bool OwnedByOtherLevel(string address, int keptLevel)
    {
        var parts = address.Split('/');
        return parts is ["Games", var folder, _, ..] && folder.StartsWith("Level", StringComparison.Ordinal)
            && folder != $"Level{keptLevel}" && parts is not [_, _, "Clue"];
    }
}
