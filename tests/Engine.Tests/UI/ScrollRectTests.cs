/*
 * Tests scrolling by feeding pointer input to a vertical list and reading back where its content
 * ends up. The constructor builds the view and content, each test sets the movement options it
 * needs, and Drag plays the gesture frame by frame. Later steps then show what happens once the
 * pointer is gone: rest, glide, clamp or spring back.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UITestWorld
{
    readonly ScrollRect scroll;
    readonly RectTransform content;

    public ScrollRectTests()
    {
        // A 400 x 300 view at (100, 100) over a list 1000 high, top-aligned: it scrolls from y 0 to 700.
        var view = MakeRect("View", MakeCanvas(), 100, 100, 400, 300);
        scroll = view.AddComponent<ScrollRect>();
        var list = MakeRect("Content", view, 0, 0, 400, 1000, image: false);
        content = list.RectTransform!;
        content.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 1000));
        scroll.Content = content;
        scroll.Horizontal = false;
        Step();
    }

    /// <summary>Presses, passes the drag threshold, then moves by the given steps one frame each, and releases.</summary>
    void Drag(float stepY, int steps, bool release = true)
    {
        var p = new Vector2(300, 200);
        Pointer.Press(p);
        Step();
        p.Y += 20;
        Pointer.Move(p);
        Step();
        for (int i = 0; i < steps; i++)
        {
            // The sideways 7 per step is there to show that it has no effect with Horizontal off.
            p += new Vector2(7, stepY);
            Pointer.Move(p);
            Step();
        }
        if (release)
        {
            Pointer.Release(p);
            Step();
        }
    }

    [Fact]
    public void DraggingMovesTheContentAlongTheAllowedAxisOnly()
    {
        scroll.Inertia = false;
        Drag(25, 4);

        // Four steps of 25 give 100; the 20 spent passing the threshold is not part of the scroll.
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
        Step(30);
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
    }

    [Fact]
    public void ClampedContentStopsAtItsEnd()
    {
        scroll.MovementType = ScrollMovement.Clamped;
        // The pointer travels 5 x 400 = 2000, far past the 700 limit, so only clamping can give
        // the result below.
        Drag(400, 5);
        Step(60);

        Assert.Equal(700, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AfterAReleaseTheContentGlidesOnAndSlowsDown()
    {
        Drag(20, 5);
        float released = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Step(10);
        float later = content.AnchoredPosition.Y;

        Assert.True(speed > 100, $"speed {speed}");
        Assert.True(later > released + 10, $"{released} -> {later}");
        // The lower bound shows the content is still gliding after 10 frames, the upper one that
        // it has lost at least a tenth of its speed.
        Assert.InRange(scroll.Velocity.Y, 1, speed * 0.9f);
        Step(600);
        // Compared exactly: the glide has to end, not just fade towards zero.
        Assert.Equal(0, scroll.Velocity.Y);
    }

    [Fact]
    public void SwitchingItOffStopsTheGlide()
    {
        Drag(20, 5);
        // No frame runs between off and on, so the switch itself has to clear the velocity.
        scroll.Enabled = false;
        scroll.Enabled = true;
        float stopped = content.AnchoredPosition.Y;
        Step(10);

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ElasticContentPulledPastItsEdgeSpringsBack()
    {
        Drag(-30, 4, release: false);
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -119, -1); // pulled down less than the pointer moved
        // The drag ended at y 200 + 20 - 4 x 30 = 100, so releasing there adds no vertical
        // movement.
        Pointer.Release(new Vector2(300, 100));
        Step(90);

        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }
}
