namespace Game.Services;

/// <summary>The remote side of the asset store: catalogues that list keys, and downloads by key.</summary>
public interface IAssetCatalogue
{
    /// <summary>Loads the catalogues; a failure is reported by the catalogue itself and leaves it as it was.</summary>
    Task InitializeAsync();

    IReadOnlyList<IResourceLocator> ResourceLocators { get; }

    /// <summary>Bytes still to download for the key; 0 when it is up to date or unknown.</summary>
    Task<long> GetDownloadSizeAsync(string key);

    IDownloadHandle DownloadDependencies(string key);
}

public interface IResourceLocator
{
    IReadOnlyList<string> Keys { get; }
}

public enum DownloadStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>A download in progress; read from the main thread while it runs elsewhere.</summary>
public interface IDownloadHandle
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float PercentComplete { get; }

    DownloadStatus Status { get; }
}
