/*
 * Tests the credits screen: its scroll speed, the exact point at which it ends, and the way back
 * to the start screen. The tests change moveSpeed or the content's position to reach the end
 * without waiting through the whole scroll. The splash panel appearing is the sign that the
 * credits have ended, and the saved progress is erased only after that.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class EndScreenTests : ScreenWorld
{
    UIEndPanel OpenEnd()
    {
        UIManager.OpenPanel(UIEnums.UIEndPanel);
        StepUntil(() => UI.GetPanel(UIEnums.UIEndPanel) != null);
        Step();
        return (UIEndPanel)UI.GetPanel(UIEnums.UIEndPanel)!;
    }

    static float Y(UIEndPanel end) => end.R_Content_Area.AnchoredPosition.Y;

    [Fact]
    public void TheCredits_PassThroughTheirClippedAreaInAboutFiftySeconds()
    {
        var end = OpenEnd();
        var area = (RectTransform)end.R_Content_Area.Parent!;
        Assert.NotNull(area.GetComponent<RectMask2D>());
        // The content must travel the height of the visible area plus its own height to pass
        // through completely.
        float seconds = (area.Rect.Height + end.R_Content_Area.SizeDelta.Y) / end.moveSpeed;
        Assert.InRange(seconds, 40, 60);

        float before = Y(end);
        Step(55); // the first second it waits
        Assert.Equal(before, Y(end));
        // That makes 65 frames, about 5 of them past the waiting second at 60 per second. This is
        // roughly 0.08 seconds of movement, within the 0.2 allowed below.
        Step(10);
        Assert.InRange(Y(end), 0.01f, end.moveSpeed * 0.2f);
    }

    [Fact]
    public void AContentExactlyAtItsTarget_EndsOnlyWhenAStepPassesIt()
    {
        var end = OpenEnd();
        Step(62);
        var area = (RectTransform)end.R_Content_Area.Parent!;
        float target = area.Rect.Height + end.R_Content_Area.SizeDelta.Y;
        // With no speed the content rests exactly on its target, which must not end the credits. A
        // speed of 1 then carries it just past.
        end.moveSpeed = 0;
        end.R_Content_Area.AnchoredPosition = new Vector2(0, target);
        Step(5);
        Assert.Null(UI.GetPanel(UIEnums.UISplashPanel));
        end.moveSpeed = 1;
        Step();
        StepUntil(() => UI.GetPanel(UIEnums.UISplashPanel) != null);
    }

    [Fact]
    public void AfterTheCredits_TheSplashWindsTheGameUp_AndTheStartScreenReturns()
    {
        Prefs.SetInt("Level", 10);
        var end = OpenEnd();
        // About 1,667 units per frame, so the credits are over soon after the waiting second.
        end.moveSpeed = 100_000;
        StepUntil(() => UI.GetPanel(UIEnums.UISplashPanel) != null);
        Assert.Contains("停止BGM", Infos);
        Assert.True(Prefs.HasKey("Level")); // nothing is erased before the screen is covered
        StepUntil(() => UI.GetPanel(UIEnums.UIStartPanel) != null);
        Assert.False(Prefs.HasKey("Level"));
        // The panel may still be closing or already be destroyed when the start screen appears, so
        // both are accepted.
        Assert.True(end.IsClosing || !EngineObject.IsAlive(end));
        StepUntil(() => UI.GetPanel(UIEnums.UISplashPanel) == null && !EngineObject.IsAlive(end));
        Assert.NotNull(UI.GetPanel(UIEnums.UIStartPanel));
        Assert.Empty(Errors);
    }
}
