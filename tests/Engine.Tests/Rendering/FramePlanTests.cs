using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window's plan for each frame, from what its draw list changed: nothing when nothing did, the changed
/// areas alone (over the kept picture) when they are small, the whole frame when the change can reach every
/// pixel; and the areas, as window pixels, always hold every pixel the change reaches.
/// </summary>
public class FramePlanTests
{
    /// <summary>A draw list of canvas-space quads, compared against the last one given, as a frame's build does.</summary>
    sealed class Frames
    {
        public readonly DrawList List = new();
        public readonly FramePlan Plan = new();
        public Letterbox Window = Letterbox.Fit(1280, 720);

        public FramePlan Next(FrameFacts facts = default, params Rect[] quads)
        {
            List.Clear();
            foreach (var q in quads) List.AddQuad(DrawSpace.Canvas, 0, Matrix3x2.Identity, q, null, default, Color.White);
            List.Sort();
            List.Changes.Compare(List);
            facts.Shown = new PixelRect(Window.X, Window.Y, Window.Width, Window.Height);
            facts.Window = new PixelRect(0, 0, Window.Width + 2 * Window.X, Window.Height + 2 * Window.Y);
            facts.CanvasToTarget = CanvasToTarget(Window);
            Plan.Plan(List.Changes, facts);
            return Plan;
        }
    }

    static Matrix3x2 CanvasToTarget(Letterbox box) =>
        new Matrix3x2(1, 0, 0, -1, 0, DrawList.CanvasHeight) * Matrix3x2.CreateScale(box.Width / (float)DrawList.CanvasWidth)
        * Matrix3x2.CreateTranslation(box.X, box.Y);

    static readonly Rect Back = new(0, 0, 1920, 1080), Mark = new(900, 500, 40, 40), Moved = new(900, 504, 40, 40);

    public enum Step { Same, Asked, WindowAsked, MarkMoves, MarkBack, BackMoves, WindowResized, KeptLost, BlurStill, BlurTurned, BlurUntold }

    /// <summary>
    /// After a first whole frame, each step of the sequence and how the window makes it: with a swap (the kept
    /// copy holds the last picture) and where the driver shows parts of the back buffer, which then keeps it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { Step.Same }, "None")]
    [InlineData(false, new[] { Step.Asked }, "Whole BackBuffer")] // nothing kept yet: drawn again
    [InlineData(false, new[] { Step.MarkMoves }, "Whole Kept, kept shown")] // the kept picture starts out whole
    [InlineData(false, new[] { Step.MarkMoves, Step.MarkBack }, "Whole Kept, kept shown; Areas Kept, kept shown")]
    [InlineData(false, new[] { Step.MarkMoves, Step.MarkBack, Step.Same, Step.Asked }, "Whole Kept, kept shown; Areas Kept, kept shown; None; Shown BackBuffer, kept shown")]
    [InlineData(false, new[] { Step.MarkMoves, Step.WindowAsked }, "Whole Kept, kept shown; Whole BackBuffer")]
    [InlineData(false, new[] { Step.MarkMoves, Step.BackMoves, Step.MarkBack }, "Whole Kept, kept shown; Whole BackBuffer; Whole Kept, kept shown")]
    [InlineData(false, new[] { Step.MarkMoves, Step.WindowResized }, "Whole Kept, kept shown; Whole BackBuffer")]
    [InlineData(false, new[] { Step.MarkMoves, Step.KeptLost, Step.MarkBack, Step.MarkMoves }, "Whole Kept, kept shown; Whole BackBuffer; Whole Kept, kept shown")]
    [InlineData(true, new[] { Step.Same }, "None")]
    [InlineData(true, new[] { Step.MarkMoves, Step.MarkBack }, "Areas BackBuffer, areas shown; Areas BackBuffer, areas shown")]
    [InlineData(true, new[] { Step.Asked }, "Shown BackBuffer, window shown")]
    [InlineData(true, new[] { Step.WindowAsked, Step.MarkMoves }, "Whole BackBuffer, window shown; Areas BackBuffer, areas shown")]
    [InlineData(true, new[] { Step.BackMoves, Step.MarkMoves }, "Whole BackBuffer, window shown; Areas BackBuffer, areas shown")]
    [InlineData(true, new[] { Step.KeptLost, Step.MarkMoves, Step.MarkMoves }, "Whole BackBuffer, window shown; Areas BackBuffer, areas shown")]
    [InlineData(true, new[] { Step.WindowResized, Step.Same }, "Whole BackBuffer, window shown; None")]
    // A blur over the world: drawn whole when it comes and when it turns, not at all while it and the world stand
    // still; a change under it draws whole (its picture cannot be redrawn in parts); one that cannot tell its
    // settings draws every frame.
    [InlineData(false, new[] { Step.BlurStill, Step.BlurStill, Step.BlurTurned, Step.BlurStill }, "Whole BackBuffer; None; Whole BackBuffer; None")]
    [InlineData(true, new[] { Step.BlurStill, Step.BlurStill, Step.MarkMoves, Step.Same }, "Whole BackBuffer, window shown; None; Whole BackBuffer, window shown; None")]
    [InlineData(true, new[] { Step.BlurUntold, Step.BlurUntold, Step.Same }, "Whole BackBuffer, window shown; Whole BackBuffer, window shown; Whole BackBuffer, window shown")]
    public void EachFrameIsDrawnAsLittleAsItsChangeNeeds(bool presentsParts, Step[] steps, string expected)
    {
        var frames = new Frames();
        frames.Plan.PresentsParts = presentsParts;
        Assert.Equal(FrameDrawing.Whole, frames.Next(default, Back, Mark).Drawing);
        var mark = Mark;
        var back = Back;
        long? blur = null;
        bool blurOn = false;
        var seen = new List<string>();
        foreach (var step in steps)
        {
            var facts = new FrameFacts();
            switch (step)
            {
                case Step.Asked: facts.Asked = true; break;
                case Step.WindowAsked: facts.WindowAsked = true; break;
                case Step.MarkMoves: mark = mark == Moved ? Mark : Moved; break;
                case Step.MarkBack: mark = Mark; break;
                case Step.BackMoves: back = new Rect(back.X + 10, 0, 1920, 1080); break;
                case Step.WindowResized: frames.Window = Letterbox.Fit(1920, 1200); break;
                case Step.KeptLost: frames.Plan.Lost(); continue;
                case Step.BlurStill: (blurOn, blur) = (true, blur ?? 7); break;
                case Step.BlurTurned: (blurOn, blur) = (true, (blur ?? 7) + 1); break;
                case Step.BlurUntold: (blurOn, blur) = (true, null); break;
            }
            (facts.Effects, facts.EffectSettings) = (blurOn, blur);
            var plan = frames.Next(facts, back, mark);
            string shown = plan.ShowKept ? ", kept shown"
                : plan.Presented.Count == 0 ? ""
                : plan.Presented.SequenceEqual(plan.Areas) ? ", areas shown" : ", window shown";
            seen.Add(plan.Drawing == FrameDrawing.None ? "None" : $"{plan.Drawing} {plan.Target}{shown}");
        }
        Assert.Equal(expected, string.Join("; ", seen));
    }

    [Fact]
    public void AMovedMarkRedrawsWhereItWasAndWhereItIs()
    {
        var frames = new Frames();
        frames.Next(default, Back, Mark);
        frames.Next(default, Back, Moved);
        var plan = frames.Next(default, Back, Mark);
        Assert.Equal(FrameDrawing.Areas, plan.Drawing);
        var area = Assert.Single(plan.Areas);
        var reach = CanvasPixels(new Rect(900, 500, 40, 44), frames.Window);
        Assert.True(Holds(area, reach), $"{area} does not hold {reach}");
        // The mark's pixels and the margin around them, not more.
        Assert.InRange(plan.RedrawnPixels, reach.Pixels, (reach.Width + 6) * (long)(reach.Height + 6));
    }

    /// <summary>
    /// Five marks apart move at once: the plan keeps at most four areas, folding the fifth into the area it
    /// grows least (the mark beside it), so every mark's pixels are redrawn and little else.
    /// </summary>
    [Fact]
    public void MoreChangedAreasThanItKeepsMergeIntoTheNearest()
    {
        // The far corners first, so the near pair is not the first area kept.
        Rect[] marks = [new(1700, 100, 10, 10), new(100, 900, 10, 10), new(1700, 900, 10, 10), new(100, 100, 10, 10), new(140, 100, 10, 10)];
        var frames = new Frames { Window = Letterbox.Fit(1920, 1080) };
        frames.Next(default, [Back, .. marks]);
        var moved = marks.Select(m => new Rect(m.X + 2, m.Y, m.Width, m.Height)).ToArray();
        var plan = frames.Next(default, [Back, .. moved]);

        Assert.Equal(FrameDrawing.Whole, plan.Drawing); // the first small change fills the kept picture
        plan = frames.Next(default, [Back, .. marks]);
        Assert.Equal(FrameDrawing.Areas, plan.Drawing);
        Assert.InRange(plan.Areas.Count, 1, FrameChanges.MaxAreas);
        foreach (var m in marks)
        {
            var reach = CanvasPixels(new Rect(m.X, m.Y, m.Width + 2, m.Height), frames.Window);
            Assert.True(plan.Areas.Any(a => Holds(a, reach)), $"no area holds {reach}: {string.Join(", ", plan.Areas)}");
        }
        // Three corners alone and the near pair together (12 and 52 by 10, with margins): far less than any
        // area reaching across the canvas.
        long least = 3 * 16 * 14 + 56 * 14;
        Assert.InRange(plan.RedrawnPixels, 5 * 12 * 10, least);
    }

    /// <summary>
    /// How much of the picture a change may cover and still be redrawn in areas: a quarter where the kept copy is
    /// then drawn into the window whole, most of it where only the redrawn parts are shown (a scrolling column).
    /// </summary>
    [Theory]
    [InlineData(false, 400, 400, "Areas")]
    [InlineData(false, 1000, 600, "Whole")]
    [InlineData(true, 1000, 600, "Areas")]
    [InlineData(true, 1000, 1000, "Areas")]
    [InlineData(true, 1600, 1000, "Whole")]
    public void HowLargeAChangeStaysInAreas(bool presentsParts, float width, float height, string expected)
    {
        var frames = new Frames();
        frames.Plan.PresentsParts = presentsParts;
        var big = new Rect(0, 0, width, height);
        frames.Next(default, Back, big);
        // With a kept copy the first small change fills it whole; the next one is drawn as the plan decides.
        frames.Next(default, Back, new Rect(2, 0, width, height));
        var plan = frames.Next(default, Back, big);
        Assert.Equal(expected, plan.Drawing.ToString());
        Assert.Equal(presentsParts ? FrameTarget.BackBuffer : expected == "Areas" ? FrameTarget.Kept : FrameTarget.BackBuffer, plan.Target);
        if (expected == "Whole") Assert.Empty(plan.Areas);
        else Assert.Equal(presentsParts ? plan.Areas : [], plan.Presented);
    }

    static PixelRect CanvasPixels(Rect canvas, Letterbox window) => PixelRect.Covering(canvas, CanvasToTarget(window));

    static bool Holds(PixelRect outer, PixelRect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;
}
