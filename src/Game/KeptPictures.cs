using Engine;

namespace Game;

/// <summary>
/// Where the game keeps the pictures it has drawn: in the user's cache folder, never beside the progress, so a
/// full disk of pictures can never be what stops a save. At each start the cache drops what this build does not
/// draw, and the pictures folder earlier builds kept in the data folder goes, giving its room back.
/// </summary>
static class KeptPictures
{
    /// <summary>The folder of the kept pictures inside the cache folder.</summary>
    public static string Folder => Path.Combine(Platform.CachePath, "Pictures");

    /// <summary>
    /// Points the picture cache at its folder, removes the data folder's old one and starts tidying the cache; the
    /// task ends when the tidying does.
    /// </summary>
    /// <param name="dataFolder">The data folder, when this run may write to it: its old pictures folder is removed.</param>
    public static Task Start(string? dataFolder)
    {
        PictureCache.Folder = Folder;
        if (dataFolder is not null) PictureCache.RemoveOldFolder(Path.Combine(dataFolder, "Pictures"));
        return PictureCache.Tidy(Assets.Root);
    }
}
