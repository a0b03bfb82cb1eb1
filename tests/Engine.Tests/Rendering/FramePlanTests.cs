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
            facts.CanvasToTarget = CanvasToTarget(Window);
            Plan.Plan(List.Changes, facts);
            return Plan;
        }
    }

    static Matrix3x2 CanvasToTarget(Letterbox box) =>
        new Matrix3x2(1, 0, 0, -1, 0, DrawList.CanvasHeight) * Matrix3x2.CreateScale(box.Width / (float)DrawList.CanvasWidth)
        * Matrix3x2.CreateTranslation(box.X, box.Y);

    static readonly Rect Back = new(0, 0, 1920, 1080), Mark = new(900, 500, 40, 40), Moved = new(900, 504, 40, 40);

    public enum Step { Same, Asked, MarkMoves, MarkBack, BackMoves, WindowResized, EffectsOn, KeptLost }

    /// <summary>After a first whole frame, each step of the sequence and how the window makes it.</summary>
    [Theory]
    [InlineData(new[] { Step.Same }, "None")]
    [InlineData(new[] { Step.Asked }, "Whole BackBuffer")] // nothing kept yet: drawn again
    [InlineData(new[] { Step.MarkMoves }, "Whole Kept shown")] // the kept picture starts out whole
    [InlineData(new[] { Step.MarkMoves, Step.MarkBack }, "Whole Kept shown, Areas Kept shown")]
    [InlineData(new[] { Step.MarkMoves, Step.MarkBack, Step.Same, Step.Asked }, "Whole Kept shown, Areas Kept shown, None, Shown BackBuffer shown")]
    [InlineData(new[] { Step.MarkMoves, Step.BackMoves, Step.MarkBack }, "Whole Kept shown, Whole BackBuffer, Whole Kept shown")]
    [InlineData(new[] { Step.MarkMoves, Step.WindowResized }, "Whole Kept shown, Whole BackBuffer")]
    [InlineData(new[] { Step.MarkMoves, Step.KeptLost, Step.MarkBack, Step.MarkMoves }, "Whole Kept shown, Whole BackBuffer, Whole Kept shown")]
    [InlineData(new[] { Step.EffectsOn, Step.EffectsOn }, "Whole BackBuffer, Whole BackBuffer")]
    public void EachFrameIsDrawnAsLittleAsItsChangeNeeds(Step[] steps, string expected)
    {
        var frames = new Frames();
        Assert.Equal(FrameDrawing.Whole, frames.Next(default, Back, Mark).Drawing);
        var mark = Mark;
        var back = Back;
        var seen = new List<string>();
        foreach (var step in steps)
        {
            var facts = new FrameFacts();
            switch (step)
            {
                case Step.Asked: facts.Asked = true; break;
                case Step.MarkMoves: mark = Moved; break;
                case Step.MarkBack: mark = Mark; break;
                case Step.BackMoves: back = new Rect(back.X + 10, 0, 1920, 1080); break;
                case Step.WindowResized: frames.Window = Letterbox.Fit(1920, 1200); break;
                case Step.EffectsOn: facts.Effects = facts.EffectsChanged = true; break;
                case Step.KeptLost: frames.Plan.Lost(); continue;
            }
            var plan = frames.Next(facts, back, mark);
            seen.Add(plan.Drawing == FrameDrawing.None ? "None" : $"{plan.Drawing} {plan.Target}{(plan.ShowKept ? " shown" : "")}");
        }
        Assert.Equal(expected, string.Join(", ", seen));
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

    [Fact]
    public void ChangesOverAQuarterOfThePictureDrawWhole()
    {
        var frames = new Frames();
        var big = new Rect(0, 0, 1000, 600);
        frames.Next(default, Back, big);
        var plan = frames.Next(default, Back, new Rect(2, 0, 1000, 600));
        Assert.Equal(FrameDrawing.Whole, plan.Drawing);
        Assert.Equal(FrameTarget.BackBuffer, plan.Target);
        Assert.Empty(plan.Areas);
    }

    static PixelRect CanvasPixels(Rect canvas, Letterbox window) => PixelRect.Covering(canvas, CanvasToTarget(window));

    static bool Holds(PixelRect outer, PixelRect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;
}
