using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class LevelAssetsTests : SandboxWorld
{
    [Theory]
    [InlineData("Games/Level3/GameLevel3", 4, true)] // the last level's template
    [InlineData("Games/Level3/Scene/Harbour", 4, true)] // and what it shows, however deep
    [InlineData("Games/Level4/GameLevel4", 4, false)] // the level playing keeps its own
    [InlineData("Games/Level3/Clue", 4, false)] // clue pictures are shown after their level
    [InlineData("Games/Level3/Clue/Back", 4, true)] // only the clue picture itself
    [InlineData("Games/Level1/Own", 10, true)] // "Level1" is not "Level10"
    [InlineData("Games/Level10/Own", 1, true)]
    [InlineData("Games/Level3", 4, false)] // a level's folder is no asset of its own
    [InlineData("Games/Shared/Own", 4, false)]
    [InlineData("UI/Start/Harbour", 4, false)]
    [InlineData("Audio/Level3/Wind", 4, false)]
    [InlineData("Games/Level0/GameLevel0", -1, true)] // no level playing: every level's own assets
    [InlineData("Games/Level0/Clue", -1, false)]
    public void WhatALevelOwns_ByAddress(string address, int keptLevel, bool released) =>
        Assert.Equal(released, LevelAssets.OwnedByOtherLevel(address, keptLevel));

    [Theory]
    [InlineData(4, new[] { "Games/Level3/Own" })]
    [InlineData(null, new[] { "Games/Level3/Own", "Games/Level4/Own" })]
    public void ReleasingLevelAssets_DropsOnlyLevelsOwn(int? keptLevel, string[] gone)
    {
        string[] addresses = ["Games/Level3/Own", "Games/Level4/Own", "Games/Level3/Clue", "UI/Icon"];
        foreach (var address in addresses)
            WriteAsset(address + ".svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"2\" height=\"2\"/>");
        var held = LoadWeakly(addresses);

        if (keptLevel is int kept) LevelAssets.ReleaseOtherLevels(kept);
        else LevelAssets.ReleaseAllLevels();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Nothing but the store held them: what it let go of is collected, the rest is still its own.
        for (int i = 0; i < addresses.Length; i++)
            Assert.True(held[i].TryGetTarget(out var sprite) != gone.Contains(addresses[i])
                && (sprite is null || ReferenceEquals(sprite, Engine.Assets.LoadNow<Sprite>(addresses[i]))), addresses[i]);
    }

    // Out of line, so no local of the test's own frame keeps the sprites alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<Sprite>[] LoadWeakly(string[] addresses) =>
        [.. addresses.Select(a => new WeakReference<Sprite>(Engine.Assets.LoadNow<Sprite>(a)))];
}
