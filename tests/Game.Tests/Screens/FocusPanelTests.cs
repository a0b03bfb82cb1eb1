/*
 * Tests the focus puzzle, in which turning a ring sharpens the picture and unlocks the shutter.
 * Turn presses the ring and drags it round without letting go, and Release ends the drag; between
 * them a test can look at the held ring, the blur and the button. Shots are counted through the
 * event the panel sends, not through the panel itself. Other tests set the knob's rotation or
 * value directly to check easing, snapping and direction.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class FocusPanelTests : ScreenWorld
{
    const float Radius = 150;
    int shots;

    /// <summary>
    /// Null data opens the puzzle with its intro, and any other value skips it. The listener is
    /// added after opening and counts events, whether a shot came from the button or from a key.
    /// </summary>
    UIFocusPanel OpenPuzzle(object? data = null)
    {
        var panel = Open<UIFocusPanel>(UIEnums.UIFocusPanel, data);
        ZolEventManager.Inst.RegisterEvent(EventID.OnLevel0FocusClicked, (_, _) => shots++);
        return panel;
    }

    static Vector2 Centre(UIFocusPanel panel) => new(panel.R_Knob.Transform.Position.X, panel.R_Knob.Transform.Position.Y);

    /// <summary>
    /// Angles run counter-clockwise from the right: 0 is right of the centre and 90 is above it.
    /// </summary>
    static Vector2 OnRing(Vector2 centre, float degrees) =>
        centre + Radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));

    /// <summary>Presses the ring at its right and drags it round by the angle, in small steps, keeping it held.</summary>
    void Turn(UIFocusPanel panel, float degrees)
    {
        var centre = Centre(panel);
        Input.Press(OnRing(centre, 0));
        Step();
        // Rounding up keeps each step at 10 degrees or less and still ends on the exact angle: 85
        // degrees takes 9 steps of about 9.4. Zero degrees takes no steps and leaves the ring
        // pressed.
        int steps = (int)MathF.Ceiling(MathF.Abs(degrees) / 10);
        for (int i = 1; i <= steps; i++)
        {
            Input.Move(OnRing(centre, degrees * i / steps));
            Step();
        }
    }

    /// <summary>
    /// Pass the angle at which Turn ended, so that the pointer does not jump as it lets go.
    /// </summary>
    void Release(UIFocusPanel panel, float degrees)
    {
        Input.Release(OnRing(Centre(panel), degrees));
        Step();
    }

    /// <summary>
    /// Inside the window the expected blur is the absolute cosine of the angle: 0.0175 at 89 and at
    /// -91 degrees. Outside it is half of that plus 0.5: at 85 degrees the cosine is 0.0872, which
    /// gives 0.5436. The window's edge therefore lies between 88 and 89 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(90f, 0f, true)]
    [InlineData(-90f, 0f, true)]
    // Out of the shot's window the picture keeps at least half its blur, so it never looks sharp while the shutter is shut.
    [InlineData(85f, 0.5436f, false)]
    [InlineData(88f, 0.5174f, false)]
    [InlineData(89f, 0.0175f, true)]
    [InlineData(-91f, 0.0175f, true)]
    public void TheRingTurnedByAQuarterBringsThePictureIntoFocusAndEnablesTheShot(float degrees, float focus, bool canShoot)
    {
        var panel = OpenPuzzle(1);
        Turn(panel, degrees);
        Step();
        Assert.Equal(focus, Blur.userFocusValue, 0.001f);
        Assert.Equal(canShoot, panel.R_Shot_Button.Interactable);

        // The space key shoots only in focus, and only while the ring is held there.
        Key(Engine.Key.Space);
        Step();
        Assert.Equal(canShoot ? 1 : 0, shots);
        // A shot switches recover off, which stops the ring from easing back. Without a shot it
        // must stay on.
        Assert.Equal(canShoot, panel.R_Knob.GetComponent<UI_Knob>()!.recover == false);
    }

    [Fact]
    public void ReleasedTheRingEasesBackTheShortWayAndLosesFocusUnlessTheShotCameFirst()
    {
        var panel = OpenPuzzle(1);
        var knob = panel.R_Knob.GetComponent<UI_Knob>()!;
        Turn(panel, 90);
        Release(panel, 90);
        // Each frame closes the fraction (frame time x recoverSpeed) of the way back to 0 degrees.
        float t = 1f / 60 * knob.recoverSpeed;
        // Two factors for two frames: Release has already advanced one, and the Step below
        // advances the second.
        float expected = 90 * (1 - t) * (1 - t);
        Step();
        Assert.Equal(expected, UI_Knob.CheckAngle(knob.Transform.LocalRotation), 0.01f);
        Assert.False(panel.R_Shot_Button.Interactable);

        // From 270 degrees it goes back through 300, not down through 180.
        knob.Transform.LocalRotation = 270;
        Step();
        // CheckAngle gives a signed angle, so 270 reads as -90 and shrinks towards zero from
        // there.
        Assert.Equal(-90 * (1 - t), UI_Knob.CheckAngle(knob.Transform.LocalRotation), 0.01f);
        // The raw rotation may be stored as a negative angle or as one above 270; both mean the
        // short way back.
        Assert.True(knob.Transform.LocalRotation is < 0 or > 270);
        Step(600);
        Assert.Equal(1, Blur.userFocusValue, 0.001f);
    }

    [Fact]
    public void EachShotSendsOneEventAndFreezesTheRing()
    {
        var panel = OpenPuzzle(1);
        var knob = panel.R_Knob.GetComponent<UI_Knob>()!;
        Turn(panel, 90);
        Key(Engine.Key.Space);
        Step();
        Assert.Equal(1, shots);
        Release(panel, 90);
        Step(30);
        Assert.Equal(90, UI_Knob.Angle360(knob.Transform.LocalRotation), 0.01f); // frozen where the shot left it
        // The frozen ring stays in focus, so the shutter remains usable and the next two shots, by
        // button and by key, both count.
        Assert.True(panel.R_Shot_Button.Interactable);

        Click(new Vector2(panel.R_Shot_Button.Transform.Position.X, panel.R_Shot_Button.Transform.Position.Y));
        Step();
        Key(Engine.Key.Space);
        Step();
        Assert.Equal(3, shots);
        // One shutter sound for each of the three shots; other sounds are filtered out.
        Assert.Equal(["5", "5", "5"], SoundsAfterSettling().Where(s => s == "5"));
        Assert.Contains("点击了Shot", Infos);
    }

    [Theory]
    [InlineData("Development", 1)]
    [InlineData("iOSDevelopment", 1)]
    [InlineData("Android", 0)]
    public void TheKeyLShootsOutOfFocusOnlyInTheDevelopmentChannels(string channel, int expectedShots)
    {
        // The configuration is shared, so the channel is restored in the finally block even when
        // an assertion fails.
        var config = AppConfig.Inst!;
        var saved = config.ChannelName;
        config.ChannelName = channel;
        try
        {
            var panel = OpenPuzzle(1);
            Assert.False(panel.R_Shot_Button.Interactable);
            Key(Engine.Key.L);
            Step();
            Assert.Equal(expectedShots, shots);
            // The space key must add nothing out of focus, in any of these channels, so the count
            // stays as L left it.
            Key(Engine.Key.Space);
            Step();
            Assert.Equal(expectedShots, shots);
        }
        finally
        {
            config.ChannelName = saved;
        }
    }

    /// <summary>
    /// The first tap only completes the line; the second disables the button at once and starts the
    /// fade. After 60 frames the intro is gone but the tip has not come yet, and it is awaited only
    /// after 40 more.
    /// </summary>
    [Fact]
    public void TheIntroTypesFinishesOnATapAndGivesWayToTheTip()
    {
        var panel = OpenPuzzle();
        var intro = panel.R_Start_TypewriterText;
        Assert.True(panel.R_StartText_Button.GameObject.ActiveSelf);
        Assert.True(intro.IsTyping);
        Assert.Equal("前面就是夜莺号了！不行，我要捕捉下这个瞬间！", intro.Value);

        Click(new Vector2(960, 540));
        Assert.False(intro.IsTyping);
        Assert.Equal(intro.Value.Length, intro.VisibleCharacters);
        Assert.True(panel.R_StartText_Button.Enabled);

        Click(new Vector2(960, 540));
        Assert.False(panel.R_StartText_Button.Enabled);
        Step(60);
        Assert.False(panel.R_StartText_Button.GameObject.ActiveSelf, "the intro has faded out of the way");
        Assert.Null(Manager.GetPanel(UIEnums.UITipPanel));
        Step(40);
        WaitFor(() => Manager.GetPanel(UIEnums.UITipPanel), "the level's tip after the intro");
    }

    [Fact]
    public void OpenedWithDataThePuzzleHasNoIntroThoughTheLineStillTypesUnseen()
    {
        var panel = OpenPuzzle(1);
        Assert.False(panel.R_StartText_Button.GameObject.ActiveSelf);
        Assert.True(panel.R_Start_TypewriterText.IsTyping);
        // Far longer than the wait for the tip after a dismissed intro, so a hidden line that goes
        // on typing is shown not to bring up the tip.
        Step(200);
        Assert.Null(Manager.GetPanel(UIEnums.UITipPanel));
    }

    [Fact]
    public void OnlyAHeldRingStopsEasingBackSoAMouseMerelyPassingOverItDoesNot()
    {
        var panel = OpenPuzzle(1);
        var knob = panel.R_Knob.GetComponent<UI_Knob>()!;
        knob.Transform.LocalRotation = 60;
        // The pointer lies over the knob but nothing is pressed, so the ring must keep easing back
        // from 60 degrees.
        Input.Move(Centre(panel) + new Vector2(40, 0));
        Step(2);
        Assert.False(knob.Held);
        Assert.True(UI_Knob.CheckAngle(knob.Transform.LocalRotation) < 60);
    }

    /// <summary>
    /// Clockwise, 0.25 is 360 - 90 = 270 degrees. With 10 steps, 0.26 is 2.6 steps, which snaps to
    /// 3, so 0.3 is reported at 360 - 108 = 252. With 4 steps, 0.375 is 1.5 steps and 0.625 is 2.5;
    /// both go to the even 2, which is 0.5. Zero steps means no snapping.
    /// </summary>
    [Theory]
    // Clockwise, a value turns the ring back from 360; snapping takes the nearest step, halves to the even one.
    [InlineData(UI_Knob.Direction.CW, 0, 0.25f, 270f, 0.25f)]
    [InlineData(UI_Knob.Direction.CCW, 0, 0.25f, 90f, 0.25f)]
    [InlineData(UI_Knob.Direction.CW, 10, 0.26f, 252f, 0.3f)]
    [InlineData(UI_Knob.Direction.CCW, 4, 0.375f, 180f, 0.5f)]
    [InlineData(UI_Knob.Direction.CCW, 4, 0.625f, 180f, 0.5f)]
    public void SettingTheRingFromCodeTurnsItAndReportsItsValue(UI_Knob.Direction direction, int snapSteps, float value, float angle, float reported)
    {
        var panel = OpenPuzzle(1);
        var knob = panel.R_Knob.GetComponent<UI_Knob>()!;
        knob.recover = false;
        knob.direction = direction;
        knob.SnapToPosition = snapSteps > 0;
        knob.SnapStepsPerLoop = snapSteps;
        var reports = new List<float>();
        knob.OnValueChanged.AddListener(reports.Add);
        knob.SetKnobValue(value, 0);
        Assert.Equal(angle, UI_Knob.Angle360(knob.Transform.LocalRotation), 0.01f);
        Assert.Equal(reported, reports[^1], 0.0001f);
    }
}
