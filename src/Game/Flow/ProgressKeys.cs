using System.Runtime.CompilerServices;
using Engine;
using Game.Framework;

namespace Game.Flow;

/// <summary>
/// The stored entries the game reads as numbers: the reached level, each level's step and the two switches.
/// A text under one of them (a hand edit, another program) would read as 0 and send Continue to the first
/// level over the player's progress; named here, it counts as damage when the file is opened and the file
/// is kept aside. Named as soon as the game's code loads, before anything opens the store.
/// </summary>
static class ProgressKeys
{
    [ModuleInitializer]
    internal static void Declare() => Prefs.IntKeys = IsIntKey;

    internal static bool IsIntKey(string key) =>
        key is GameLevelManager.LEVEL_KEY or GameSetting.BGM_KEY or GameSetting.AUDIO_KEY || IsStepKey(key);

    const string StepPrefix = "Level_";

    /// <summary>The key of a level's step value, "Level_{id}".</summary>
    internal static string StepKey(int level) => StepPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A level's step value, "Level_{id}" for a level the game has.</summary>
    internal static bool IsStepKey(string key) =>
        key.StartsWith(StepPrefix, StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(StepPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var level)
        && level <= GameLevelManager.LastLevel;
}
