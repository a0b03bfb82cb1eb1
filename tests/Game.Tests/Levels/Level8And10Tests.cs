using System.Numerics;
using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// The two levels without a background, on their real templates: level 8's self-playing scene that opens the
/// photo puzzle, and level 10's last focus shot, its final scene and the tap that ends the game.
/// </summary>
public class Level8And10Tests : IDisposable
{
    readonly LevelWorld w = new();

    public void Dispose() => w.Dispose();

    static bool Blur => GaussianBlur.Inst!.blur;

    void TapScreen()
    {
        w.Input.Click(new Vector2(960, 540));
        w.Step();
        w.Settle();
    }

    void Shoot()
    {
        ZolEventManager.Inst.SendEvent(EventID.OnLevel0FocusClicked, null);
        w.Step(2);
        w.Settle();
    }

    [Fact]
    public void Level8_TheScenePlaysItself_AndHalfASecondAfterItsEventThePuzzleOpensWithTheTip()
    {
        w.Start(8);
        Assert.Equal((8, -1), (LevelWorld.SavedLevel, LevelWorld.StepValue(8)));
        Assert.Null(w.Scene.activeBG!.Sprite);
        Assert.False(w.Dragable);

        w.Seconds(2.05f);
        Assert.Same(w.Level(8), w.Running);
        Assert.False(w.IsOpen(UIEnums.UILevel8Panel));

        // The last photo lands at 2.35 s; the event follows half a second later, the puzzle half a second after it.
        w.Seconds(1.2f);
        Assert.False(w.IsOpen(UIEnums.UILevel8Panel));
        Assert.Equal(-1.8f, w.Obj("Photo_02").Transform.LocalPosition.Y, 3);
        w.Seconds(0.2f);
        w.Settle();
        Assert.True(w.IsOpen(UIEnums.UILevel8Panel));
        Assert.Equal(TipConfigTables.Inst.GetTipByLevelAndIndex(8, 1), w.Data<UITipPanelData>(UIEnums.UITipPanel).tip);
        Assert.Equal([UIEnums.UILevel8Panel, UIEnums.UITipPanel], w.OpenScreens);
        Assert.Empty(w.MusicPlayed);
        Assert.Equal(-1, LevelWorld.StepValue(8));

        // The puzzle's own end leads on; level 8 does nothing at its end.
        GameLevelManager.Inst.SplashToNextLevel();
        w.CoverSplash();
        Assert.Equal(9, GameLevelManager.Inst.currentLevel);
        Assert.Null(w.Level(8));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Level10_TipThenFocusWithoutIntro_ShotBehindTheSplash_ThenOneTapEndsTheGame()
    {
        w.Start(10);
        Assert.Equal((10, -1), (LevelWorld.SavedLevel, LevelWorld.StepValue(10)));
        Assert.Equal([UIEnums.UITipPanel, UIEnums.UIFocusPanel], w.OpenScreens);
        Assert.Equal(TipConfigTables.Inst.GetTipByLevelAndIndex(10, 1), w.Data<UITipPanelData>(UIEnums.UITipPanel).tip);
        // Any data hides the focus panel's intro line.
        Assert.Equal(1, w.Openings<object>(UIEnums.UIFocusPanel).Single());
        Assert.True(w.Shown("step1"));
        Assert.False(w.Shown("step2"));
        Assert.True(Blur);
        Assert.False(w.Dragable);
        Assert.Null(w.Scene.activeBG!.Sprite);
        w.Seconds(2.05f);
        Assert.Same(w.Level(10), w.Running);

        // A second shot while the first one's splash runs asks for nothing more.
        Shoot();
        Shoot();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel));
        w.CoverSplash();
        Assert.False(w.IsOpen(UIEnums.UIFocusPanel));
        Assert.False(w.IsOpen(UIEnums.UITipPanel));
        Assert.False(Blur);
        Assert.Equal((false, true), (w.Shown("step1"), w.Shown("step2")));
        Assert.Equal(["13"], w.MusicPlayed);

        // Taps while the splash uncovers the final scene do nothing, and the next mark waits for the tap that leads on.
        TapScreen();
        Assert.Equal(10, LevelWorld.SavedLevel);
        Assert.False(w.Shown("step2/NextMark"));
        w.UncoverSplash();
        Shoot();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel));
        Assert.True(w.Shown("step2/NextMark"), "the final picture gives no sign that a tap ends the game");
        w.AssertNextMarkInTheCorner("step2/NextMark", over: "step2/Crowd_Front");

        TapScreen();
        Assert.False(w.Shown("step2/NextMark"));
        // The way to the end screen erases the progress at once.
        Assert.Equal(-1, LevelWorld.SavedLevel);
        Assert.False(GameLevelManager.Inst.hasDoc);
        TapScreen();
        Assert.Equal(2, w.Openings<UISplashPanelData>(UIEnums.UISplashPanel).Count);

        w.CoverSplash();
        Assert.True(w.IsOpen(UIEnums.UIEndPanel));
        Assert.Null(w.Level(10));
        Assert.False(Blur);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Level10_AShotDuringTheOpeningWait_IsTakenAsWell()
    {
        w.Start(10);
        w.Step(3);
        Shoot();
        Assert.Single(w.Openings<UISplashPanelData>(UIEnums.UISplashPanel));
        w.CoverSplash();
        Assert.True(w.Shown("step2"));
        w.Seconds(2.05f);
        // The opening's end undoes nothing of the final scene.
        Assert.Equal((false, true), (Blur, w.Shown("step2")));
        Assert.Same(w.Level(10), w.Running);
    }
}
