/*
 * Guards against per-frame garbage in the UI: it fills a screen with buttons, texts and
 * typewriters, keeps a pointer moving across them, and compares the thread's allocated bytes
 * before and after 100 frames. Setup and warm-up must come before the first reading.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UISteadyFrameTests : UITestWorld
{
    [Fact]
    public void ASteadyUIFrameWithAMovingPointerAllocatesNothing()
    {
        var renderer = new RecordingRenderer();
        World.Renderer = renderer;
        var root = MakeCanvas();
        for (int p = 0; p < 10; p++)
        {
            var panel = MakeCanvas("Panel" + p, p, parent: root, overrideSorting: true);
            panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
            for (int i = 0; i < 30; i++) MakeRect("Image" + i, panel, i * 20, p * 50, 100, 40).AddComponent<Button>();
            for (int i = 0; i < 5; i++)
            {
                var text = MakeRect("Text" + i, panel, i * 300, p * 100, 280, 80, image: false).AddComponent<Text>();
                text.Font = TestFont.Game;
                text.Value = "请读一二三 Nightingale";
            }
            var typed = MakeRect("Typed", panel, 0, 900, 1000, 80, image: false).AddComponent<TypewriterText>();
            typed.Font = TestFont.Game;
            typed.SetText(new string('一', 400), 0.01f);
        }
        // The pointer moves over the buttons every frame.
        global::Engine.Input.Source = new Wiggle();
        // Warm-up frames take one-time costs, such as lists growing to their working size, out of
        // the measurement.
        Step(20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 10 panels x (30 images + 5 texts + 1 typewriter) = 360, which proves the measured frames
        // really drew everything.
        Assert.Equal(360, renderer.Frame.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>A pointer that moves a little every frame, without allocating.</summary>
    sealed class Wiggle : IInputSource
    {
        int frame;

        /// <summary>
        /// x runs from 100 to 590 in steps of 10, then starts again at 100 after 50 frames.
        /// </summary>
        public void Drain(List<InputEvent> into) =>
            into.Add(new InputEvent(InputEventKind.PointerMove, new Vector2(100 + frame++ % 50 * 10, 110)));
    }
}
