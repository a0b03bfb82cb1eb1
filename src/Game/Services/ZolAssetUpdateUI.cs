/*
 * Shows ZolAssetUpdator's byte counts as the fill of an image, and does nothing while none is
 * assigned.
 */
using Game.Framework;

namespace Game.Services;

/// <summary>The optional progress bar of a remote asset update.</summary>
public sealed class ZolAssetUpdateUI : ZolSingleton<ZolAssetUpdateUI>
{
    public FilledImage? mProgressImage;

    public void UpdateProgress(long downloadedSize, long needDownloadSize)
    {
        // The cast precedes the division because whole-number division would give 0 until the end;
        // 50 of 200 bytes gives 0.25.
        if (mProgressImage != null)
            mProgressImage.FillAmount = (float)downloadedSize / needDownloadSize;
    }

    public void OnUpdateComplete()
    {
        if (mProgressImage != null)
            mProgressImage.FillAmount = 1f;
    }

    public void OnDownloadFaild()
    {
    }
}
