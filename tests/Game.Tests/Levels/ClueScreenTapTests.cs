using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// The clue found with a double click, on the game's own clue screen and story panel with real pointer input:
/// the screen opens once and stays, nothing below it hears a tap while it waits for its picture, and it
/// answers only once it has been on screen for a moment.
/// </summary>
public class ClueScreenTapTests : IDisposable
{
    readonly LevelWorld w = new(UIEnums.UILevel1CluePanel, UIEnums.UIStoryPanel);

    public void Dispose() => w.Dispose();

    /// <summary>A level at a step value (-1 for none), its clue object, a point on what lies below the clue
    /// screen, what that shows (which must not change), the sound the clue plays, if any, and the screen its tap
    /// leads to (the splash unless told).</summary>
    sealed record Case(int Level, int Step, Action<LevelWorld> Prepare, string Clue, Func<LevelWorld, Vector2> Below, Func<LevelWorld, object> Under, string? Sound, int? LeadsTo = null);

    static int RadioState(LevelWorld w) => w.Obj("triggers/13_Radio").GetComponent<Animator>()!.GetInteger("State");

    /// <summary>The middle of the story box on show.</summary>
    static Vector2 StoryBox(LevelWorld w)
    {
        var box = ((UIStoryPanel)UIManager.Inst.GetPanel(UIEnums.UIStoryPanel)!).currDialog!.RectTransform!;
        Span<Vector2> corners = stackalloc Vector2[4];
        box.GetWorldCorners(corners);
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>The story up to its first line in a box at the foot of the screen: the caption card's band lies over Wenli.</summary>
    static void ToStoryBox(LevelWorld w)
    {
        w.Seconds(1.05f);
        w.Settle();
        while (w.Data<UIStoryPanelData>(UIEnums.UIStoryPanel).storyConfigData.boxType == 4) w.TapStory();
    }

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["level 4: the empty chair, over the radio"] = new(4, 2, _ => { }, "triggers/18_EmptyChair",
            w => w.PointOn("triggers/13_Radio"), w => (RadioState(w), w.IsOpen(UIEnums.UIBubblePanel)), "10"),
        ["level 5: Wenli during the story, over the story box"] = new(5, -1, ToStoryBox, "wenli/19_Wenli",
            StoryBox, w => (w.StoryLine, w.IsOpen(UIEnums.UILevel5Panel)), null, LeadsTo: UIEnums.UILevel5Panel),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    UILevel1CluePanel? Clue => UIManager.Inst.GetPanel(UIEnums.UILevel1CluePanel) as UILevel1CluePanel;

    bool ClueShown => Clue is { } clue && UIHierarchy.StateOf(clue.R_Clue_Text).Visible;

    void ClickAndStep(Vector2 at, float seconds)
    {
        w.Input.Click(at);
        w.Seconds(seconds);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheDoubleClickedClueKept_OpensOnce_TapsBelowItNeverArrive_AndItAnswersAfterAMoment(string name)
    {
        var c = Cases[name];
        w.Start(c.Level, c.Step);
        c.Prepare(w);
        w.Settle();
        var under = c.Under(w);
        var clueAt = w.PointOn(c.Clue);
        var below = c.Below(w);

        // A double click: the second click comes a quarter of a second after the first.
        ClickAndStep(clueAt, 0.25f);
        w.Input.Click(clueAt);
        w.Step();
        // Until the screen shows, every frame taps what lies below it; at least the frames its template takes.
        int unseenTaps = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!ClueShown)
        {
            Assert.True(DateTime.UtcNow < deadline, "the clue screen never showed");
            ClickAndStep(below, 0);
            w.Step();
            unseenTaps++;
        }
        Assert.True(unseenTaps > 0);
        w.Settle();

        // Shown, it takes taps at once but answers none for a moment.
        ClickAndStep(clueAt, 0.1f);
        ClickAndStep(below, 0.2f);
        w.Settle();
        Assert.Single(w.Openings<UILevel1CluePanelData>(UIEnums.UILevel1CluePanel));
        Assert.True(w.IsOpen(UIEnums.UILevel1CluePanel));
        Assert.False(w.IsOpen(UIEnums.UISplashPanel), "the clue was thrown away before it was seen");
        Assert.Equal(under, c.Under(w));
        if (c.Sound != null) Assert.Single(w.SoundsPlayed, s => s == c.Sound);

        w.Seconds(UILevel1CluePanel.AnswerDelay);
        ClickAndStep(below, 0);
        w.Step(2);
        w.Settle();
        Assert.True(w.IsOpen(c.LeadsTo ?? UIEnums.UISplashPanel), "a tap on the clue screen shown long enough leads on");
        Assert.Empty(w.Errors);
    }

    /// <summary>The screen point of a scene object's own position (the joystick has no collider of its own).</summary>
    Vector2 ScreenOf(string path)
    {
        var p = w.Obj(path).Transform.Position;
        var at = w.Camera.WorldToScreenPoint(new Vector3(p.X, p.Y, 0));
        return new Vector2(at.X, at.Y);
    }

    /// <summary>Steps game time until the clue screen is on screen, waiting for its picture as long as it takes.</summary>
    void UntilClueShown()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!ClueShown)
        {
            Assert.True(DateTime.UtcNow < deadline, "the clue screen never showed");
            w.Step();
            w.Settle();
        }
    }

    [Theory]
    [InlineData(-0.5f)] // pressed on the joystick while the machine still runs
    [InlineData(0.3f)]  // pressed as the screen has just shown
    public void Level2_AClickOnTheMachineHeldPastTheMomentTheClueAnswers_DoesNotThrowTheClueAway(float pressAfterShown)
    {
        w.Start(2, 2);
        w.Step();
        w.Settle();
        var joystick = ScreenOf("step2/_Machine/Joystick");
        w.Click("step2/_Machine");
        if (pressAfterShown < 0)
        {
            // The run ends 3.55 s after the click with the screen opening.
            w.Seconds(3.55f + pressAfterShown);
            Assert.False(w.IsOpen(UIEnums.UILevel1CluePanel));
            w.Input.Press(joystick);
            UntilClueShown();
        }
        else
        {
            UntilClueShown();
            w.Seconds(pressAfterShown);
            w.Input.Press(joystick);
        }
        w.Seconds(UILevel1CluePanel.AnswerDelay + 0.1f);
        Assert.True(Clue!.IsAnswering);
        w.Input.Release(joystick);
        w.Step(2);
        w.Settle();
        Assert.False(w.IsOpen(UIEnums.UISplashPanel), "the clue was thrown away by a press made before it answered");

        ClickAndStep(joystick, 0);
        w.Step(2);
        w.Settle();
        Assert.True(w.IsOpen(UIEnums.UISplashPanel), "a click of its own on the answering clue screen leads on");
        Assert.Empty(w.Errors);
    }
}
