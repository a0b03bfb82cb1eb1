using System.Collections;
using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// Brings remote assets up to date: initialises the catalogue, sizes every listed key, then downloads the
/// keys that need it one after another, reporting bytes done to the progress bar once per frame.
/// </summary>
public sealed class ZolAssetUpdator : ZolSingleton<ZolAssetUpdator>
{
    /// <summary>Local setting naming the remote catalogue; without it there is nothing remote to update.</summary>
    public const string CatalogueUrlSetting = "ZOL_ASSET_CATALOGUE_URL";

    Action? onDoneCallback;
    IAssetCatalogue? catalogue;

    /// <summary>The catalogue to update from: by default the one the local setting names, kept in the
    /// "RemoteAssets" folder of the persistent data folder.</summary>
    public IAssetCatalogue Catalogue
    {
        get => catalogue ??= DefaultCatalogue();
        set => catalogue = value;
    }

    // The updater's two ways in; the shipped game starts neither (it has no update server), the tests do.
    public void UpdateAssets(Action onDoneCallback)
    {
        this.onDoneCallback = onDoneCallback;
        StartCoroutine(UpdateProcess());
    }

    public void TryUpdate() => StartCoroutine(UpdateProcess());

    public void NotifyUpdateProgress(long downloadedSize, long needDownloadSize)
    {
        var ui = ZolAssetUpdateUI.GetInstance();
        if (ui != null)
            ui.UpdateProgress(downloadedSize, needDownloadSize);
    }

    public void OnUpdateComplete()
    {
        Log.Info("Update Complete");
        onDoneCallback?.Invoke();
        var ui = ZolAssetUpdateUI.GetInstance();
        if (ui != null)
            ui.OnUpdateComplete();
    }

    public void OnDownloadFaild()
    {
        Log.Info("Download Faild");
        var ui = ZolAssetUpdateUI.GetInstance();
        if (ui != null)
            ui.OnDownloadFaild();
    }

    IEnumerator UpdateProcess()
    {
        yield return new WaitSeconds(0.3f);
        var source = Catalogue;
        var initializing = source.InitializeAsync();
        while (!initializing.IsCompleted)
            yield return null;
        // A catalogue reports its own failures; one that throws instead has failed the update.
        if (!initializing.IsCompletedSuccessfully)
        {
            Failed("the catalogue", initializing.Exception);
            yield break;
        }

        var keys = new List<string>();
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long totalDownloadedSize = 0;
        long needUpdateSize = 0;
        foreach (var locator in source.ResourceLocators)
        {
            foreach (var key in locator.Keys)
            {
                var sizing = source.GetDownloadSizeAsync(key);
                while (!sizing.IsCompleted)
                    yield return null;
                if (!sizing.IsCompletedSuccessfully)
                {
                    Failed(key, sizing.Exception);
                    yield break;
                }
                long size = sizing.Result;
                Log.Info("Key: {0}  downloadSize: {1}", key, size);
                // A key listed by two catalogues downloads once.
                if (size > 0 && sizes.TryAdd(key, size))
                {
                    keys.Add(key);
                    needUpdateSize += size;
                }
            }
        }

        foreach (var key in keys)
        {
            long itemSize = sizes[key];
            IDownloadHandle download;
            try
            {
                download = source.DownloadDependencies(key);
            }
            catch (Exception e)
            {
                Failed(key, e);
                yield break;
            }
            while (!download.IsDone)
            {
                NotifyUpdateProgress(totalDownloadedSize + (long)(download.PercentComplete * (double)itemSize), needUpdateSize);
                yield return null;
                if (download.Status == DownloadStatus.Failed)
                {
                    OnDownloadFaild();
                    yield break;
                }
            }
            // A download can be over, and failed, before it was ever looked at.
            if (download.Status == DownloadStatus.Failed)
            {
                OnDownloadFaild();
                yield break;
            }
            totalDownloadedSize += itemSize;
            NotifyUpdateProgress(totalDownloadedSize, needUpdateSize);
        }
        OnUpdateComplete();
    }

    void Failed(string what, Exception? e)
    {
        Log.Error("Asset update failed at {0}: {1}", what, e?.GetBaseException().Message);
        OnDownloadFaild();
    }

    static IAssetCatalogue DefaultCatalogue()
    {
        var url = LocalSettings.Get(CatalogueUrlSetting);
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return new NoRemoteCatalogue();
        return new HttpAssetCatalogue(uri, Path.Combine(Platform.PersistentDataPath, "RemoteAssets"));
    }

    /// <summary>Every asset ships with the build: nothing to download.</summary>
    sealed class NoRemoteCatalogue : IAssetCatalogue
    {
        public IReadOnlyList<IResourceLocator> ResourceLocators => [];

        public Task InitializeAsync() => Task.CompletedTask;

        public Task<long> GetDownloadSizeAsync(string key) => Task.FromResult(0L);

        public IDownloadHandle DownloadDependencies(string key) => throw new InvalidOperationException("nothing is listed");
    }
}
