using Engine;

namespace Game.Framework;

/// <summary>
/// The game's screens and level scripts ask for assets by address through this loader, in its callback and
/// awaited forms; code that works with the store itself (the level manager's preloading and releasing, the
/// stage's set-up, the content tables) calls <see cref="Assets"/> directly. It keeps no cache of its own: the
/// asset store keeps what it loads (a change of level lets go of the other levels' own assets through
/// <see cref="LevelAssets"/>). A missing address is reported by the store; the caller hears nothing (callback
/// form) or gets null (awaited form).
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
}
