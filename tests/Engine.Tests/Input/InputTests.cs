/*
 * Checks how scripted pointer, button and key events become the input state that a frame reads. A
 * test fills a ScriptedInput, steps the world, then reads Input, which answers for the current
 * world. Frame indices in a script count from 0, so the first Step reads frame 0. Later tests swap
 * sources and worlds to show that neither pending events nor held buttons leak across.
 */
using System.Numerics;

namespace Engine.Tests.Input;

using Input = Engine.Input;

public class InputTests : TestWorld
{
    /// <summary>
    /// Two different places, neither of them zero, so a stale or default position cannot pass for
    /// the right one.
    /// </summary>
    static readonly Vector2 A = new(100, 200), B = new(300, 400);

    /// <summary>
    /// Gives the current world a new, empty script. Events added without a call to At belong to
    /// frame 0.
    /// </summary>
    static ScriptedInput Fresh()
    {
        var script = new ScriptedInput();
        Input.Source = script;
        return script;
    }

    /// <summary>
    /// Down and up tell whether such an edge occurred in the frame, while held is the state after
    /// its last event. A click therefore reads down and up but not held.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>, bool, bool, bool> ButtonFrames => new()
    {
        // name, script for frame 0, down, held, up (read in frame 0)
        { "press", s => s.Press(A), true, true, false },
        { "press and release in one frame", s => s.Click(A), true, false, true },
        { "release then press in one frame", s => s.Release(A).Press(A), true, true, true },
        { "move only", s => s.Move(A), false, false, false },
        { "other button", s => s.Press(A, button: 1), false, false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonFrames))]
    public void PrimaryButtonEdgesWithinOneFrame(string name, Action<ScriptedInput> script, bool down, bool held, bool up)
    {
        script(Fresh());
        Step();
        Assert.True((down, held, up) == (Input.GetButtonDown(0), Input.GetButton(0), Input.GetButtonUp(0)), name);
    }

    [Fact]
    public void ADragOverFramesHoldsUntilReleaseAndEdgesLastOneFrame()
    {
        var s = Fresh();
        // Nothing is scripted for frames 0, 2 and 5; frame 2 must still read as held, and frame 5
        // must have lost the release edge.
        s.At(1).Press(A).At(3).Move(B).At(4).Release(B);
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 At)>();
        for (int f = 0; f < 6; f++)
        {
            Step();
            seen.Add((Input.GetButtonDown(0), Input.GetButton(0), Input.GetButtonUp(0), Input.PointerPosition));
        }

        Assert.Equal(
        [
            (false, false, false, Vector2.Zero),
            (true, true, false, A),
            (false, true, false, A),
            (false, true, false, B),
            (false, false, true, B),
            (false, false, false, B),
        ], seen);
    }

    [Fact]
    public void EventsOfAFrameKeepTheirOrderAndPlaces()
    {
        Fresh().Press(A).Release(A).Move(B).PressKey(Key.L);
        Step();

        Assert.Equal(
            [InputEventKind.ButtonDown, InputEventKind.ButtonUp, InputEventKind.PointerMove, InputEventKind.KeyDown],
            Input.Events.ToArray().Select(e => e.Kind));
        // The release keeps the place where it happened, although the pointer has moved on to B by
        // the end of the frame.
        Assert.Equal(A, Input.Events[1].Position);
        Assert.Equal(B, Input.PointerPosition);
    }

    [Fact]
    public void KeysCountOnlyInTheFrameTheyWerePressed()
    {
        // No key release is scripted, so Space reading false in frame 1 shows that the press
        // expires by itself.
        Fresh().PressKey(Key.Space).At(2).PressKey(Key.L);
        var frames = new List<(bool Space, bool L)>();
        for (int f = 0; f < 3; f++)
        {
            Step();
            frames.Add((Input.GetKeyDown(Key.Space), Input.GetKeyDown(Key.L)));
        }

        Assert.Equal([(true, false), (false, false), (false, true)], frames);
    }

    [Fact]
    public void AScriptLeftBehindIsNotReadByTheNextWorld()
    {
        // The press is due in frame 1 but only frame 0 is stepped, so it is still pending when the
        // next world starts. Two steps there would reach it if the source were shared.
        Fresh().At(1).Press(A);
        Step();
        using var next = new TestWorld();
        next.Step(2);

        Assert.False(Input.GetButtonDown(0) || Input.GetButton(0));
    }

    [Fact]
    public void EachWorldKeepsItsOwnSourceAndState()
    {
        Fresh().Press(A);
        Step();
        using var other = new TestWorld();
        // The new world is now the current one, so this script goes to it and the first world
        // keeps its own.
        Fresh().Move(B).PressKey(Key.L);
        other.Step();
        var inOther = (Input.GetButton(0), Input.GetKeyDown(Key.L), Input.PointerPosition);
        // Stepping the first world makes it current again. The other world's readings were stored
        // beforehand because Input now answers for this one.
        Step();

        Assert.Equal((false, true, B), inOther);
        Assert.Equal((true, false, A), (Input.GetButton(0), Input.GetKeyDown(Key.L), Input.PointerPosition));
    }

    [Fact]
    public void ANewSourceForgetsHeldButtons()
    {
        Fresh().Press(A);
        Step();
        // The empty script will never send a release, so a hold carried over from the old source
        // would last for good.
        Fresh();
        Step();

        Assert.False(Input.GetButton(0));
    }

    /// <summary>
    /// ButtonCount is one past the last valid index. Both ends must read as up, without an
    /// exception from either the event or the query.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(Engine.Input.ButtonCount)]
    public void ButtonsOutOfRangeReadAsUp(int button)
    {
        Fresh().Press(A, button);
        Step();

        Assert.False(Input.GetButtonDown(button) || Input.GetButton(button));
    }
}
