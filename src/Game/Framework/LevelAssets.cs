using Engine;

namespace Game.Framework;

/// <summary>
/// Which of the loaded assets a level owns, and letting go of them: a change of level asks for the other levels'
/// own assets to be dropped from the store (what is still in use stays). The loader itself never releases.
/// </summary>
public static class LevelAssets
{
    // No level's folder is "Level-1", so nothing is kept.
    const int NoLevel = -1;

    /// <summary>The address of a level's template, "Games/Level{N}/GameLevel{N}".</summary>
    public static string Template(int level) => $"Games/{Folder(level)}/GameLevel{level}";

    /// <summary>The address of the picture a level's clue screen shows, "Games/Level{N}/Clue".</summary>
    public static string CluePicture(int level) => $"Games/{Folder(level)}/{ClueName}";

    const string ClueName = "Clue";

    static string Folder(int level) => $"Level{level}";

    /// <summary>
    /// Lets go of every level's own assets but those of <paramref name="keptLevel"/>, the level now playing.
    /// </summary>
    public static void ReleaseOtherLevels(int keptLevel) => Assets.Release(a => OwnedByOtherLevel(a, keptLevel));

    /// <summary>Lets go of every level's own assets, when no level plays any more (the game is finished).</summary>
    public static void ReleaseAllLevels() => Assets.Release(a => OwnedByOtherLevel(a, NoLevel));

    /// <summary>
    /// Whether an address is one of a level's own assets ("Games/Level{N}/...", its template and the pictures
    /// it shows) for a level other than <paramref name="keptLevel"/>. The clue pictures ("Games/Level{N}/Clue")
    /// are no level's: panels show them after their level.
    /// </summary>
    internal static bool OwnedByOtherLevel(string address, int keptLevel)
    {
        var parts = address.Split('/');
        return parts is ["Games", var folder, _, ..] && folder.StartsWith("Level", StringComparison.Ordinal)
            && folder != Folder(keptLevel) && parts is not [_, _, ClueName];
    }
}
