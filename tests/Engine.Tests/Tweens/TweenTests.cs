/*
 * Checks tweens by stepping a world and reading back what their setters wrote. The easing curves
 * are tested alone as functions of progress; the other tests start tweens, then read the captured
 * variable or component after some frames. A tween writes nothing when it is created, so a frame
 * must run before a result can be seen. Logged failures are read through the inherited Errors, and
 * TweenRunner.Of(World) gives the runner where its count or a bare Tick is needed.
 */
using System.Numerics;

namespace Engine.Tests.Tweens;

public class TweenTests : TestWorld
{
    sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(Ease.SmoothStep, 0.5f, 0.5f)]
    public void Eases_map_progress_through_their_curve(Ease ease, float t, float expected)
    {
        // Rounded to five decimals because the sine results are not exact, while both ends must
        // match exactly. For example, InOutCubic at 0.75 gives 1 - 0.5³ / 2 = 0.9375.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void A_float_tween_runs_its_duration_with_the_default_ease_then_calls_back_once()
    {
        float value = 2;
        int completed = 0;
        Tween.To(() => value, v => value = v, 4, 1f, onComplete: () => completed++);

        // Thirty frames of 1/60 s are half the duration. OutQuad gives 1 - 0.5² = 0.75 there, so
        // the value is 2 + 2 * 0.75 = 3.5.
        World.StepFrames(30, 1f / 60);
        Assert.Equal(2 + 2 * 0.75f, value, 3); // OutQuad at half time
        Assert.Equal(0, completed);

        World.StepFrames(30, 1f / 60);
        Assert.Equal(4f, value);
        Assert.Equal(1, completed);

        // Frames past the end show that a finished tween does not call back again.
        World.StepFrames(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_its_end_in_the_next_frame()
    {
        float value = 0;
        bool done = false;
        Tween.To(() => value, v => value = v, 1, 0f, onComplete: () => done = true);
        Assert.Equal(0f, value);
        Step();
        Assert.Equal(1f, value);
        Assert.True(done);
    }

    [Fact]
    public void Tweens_run_after_per_frame_hooks_in_the_same_frame()
    {
        var go = new GameObject("probe");
        var probe = go.AddComponent<OrderProbe>();
        probe.Value = 0;
        Tween.To(() => probe.Value, v => probe.Value = v, 1, 0f, Ease.Linear);
        Step();
        Assert.Equal(0f, probe.SeenInUpdate); // Update ran before the tween wrote
        Assert.Equal(1f, probe.Value);
    }

    sealed class OrderProbe : Component
    {
        /// <summary>
        /// SeenInUpdate starts at -1, so reading 0 proves that Update ran and saw the value from
        /// before the tween's write.
        /// </summary>
        public float Value, SeenInUpdate = -1;
        protected internal override void Update() => SeenInUpdate = Value;
    }

    [Fact]
    public void A_fade_whose_target_is_destroyed_stops_silently()
    {
        var go = new GameObject("sprite");
        var fader = go.AddComponent<Fader>();
        bool done = false;
        Tween.Fade(fader, 1, 1f, onComplete: () => done = true);
        World.StepFrames(10);
        float reached = fader.Alpha;
        // Without some progress first, the later equality would also hold for a fade that never
        // started.
        Assert.True(reached > 0);

        EngineObject.Destroy(go);
        // Two seconds at 1/60 s a frame, well past the fade's one second, so a tween still alive
        // would have moved the alpha and called back.
        World.StepFrames(120);
        Assert.Equal(reached, fader.Alpha);
        Assert.False(done);
        Assert.Empty(Errors);
        Assert.Equal(0, TweenRunner.Of(World).RunningCount);
    }

    [Fact]
    public void A_UI_group_and_a_sprite_fade_by_their_alpha()
    {
        var group = new GameObject("panel", rect: true).AddComponent<Engine.UI.CanvasGroup>();
        var sprite = new GameObject("date").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0.5f, 0, 0);
        group.Alpha = 1;
        Tween.Fade(group, 0, 0.5f, Ease.Linear);
        Tween.Fade(sprite, 1, 1f);
        // Fifteen default frames of 1/60 s are 0.25 s, half of the group's linear fade. The next
        // 60 bring the total to 1.25 s, past the end of both fades.
        World.StepFrames(15);
        Assert.Equal(0.5f, group.Alpha, 3);
        World.StepFrames(60);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Color(1, 0.5f, 0, 1), sprite.Color);

        Tween.Fade(group, 1, 1f);
        // Destroyed before a frame runs, so the new fade never writes and the alpha stays at 0.
        EngineObject.Destroy(group.GameObject);
        World.StepFrames(10);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void An_anchored_position_tween_moves_the_rect_linearly()
    {
        var rect = new GameObject("panel", rect: true).RectTransform!;
        rect.AnchoredPosition = new Vector2(0, 100);
        Tween.AnchorPos(rect, new Vector2(200, 0), 1f, Ease.Linear);
        // A quarter of the way: X goes from 0 to 50 of 200, and Y falls from 100 to 75.
        World.StepFrames(15, 1f / 60);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(75f, rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Two_tweens_on_one_value_both_write_until_each_ends()
    {
        float volume = 0;
        Tween.To(() => volume, v => volume = v, 1, 1f, Ease.OutSine);
        World.StepFrames(30);
        bool fadedOut = false;
        // Starts half a second after the first tween, so both write for 30 frames and then this
        // one alone decides the value.
        Tween.To(() => volume, v => volume = v, 0, 1f, Ease.OutSine, () => fadedOut = true);
        World.StepFrames(30);
        Assert.False(fadedOut); // the fade-in has ended; the fade-out still runs
        // One frame more than the 30 that remain, which leaves room for rounding in the summed
        // frame times.
        World.StepFrames(31);
        Assert.True(fadedOut);
        Assert.Equal(0f, volume);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        float a = 0, b = 0;
        Tween.To(() => a, v => a = v, 1, 0f, onComplete: () => throw new InvalidOperationException("boom"));
        // Needs about six frames, so it reaches 1 only if the runner survives the exception thrown
        // in the first.
        Tween.To(() => b, v => b = v, 1, 0.1f);
        World.StepFrames(10);
        Assert.Equal(1f, b);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Kill_stops_a_tween_and_a_stale_handle_does_nothing()
    {
        float a = 0;
        var first = Tween.To(() => a, v => a = v, 1, 1f);
        World.StepFrames(5);
        first.Kill();
        float stopped = a;
        World.StepFrames(5);
        Assert.Equal(stopped, a);
        Assert.False(first.IsActive);

        // The record is reused by the next tween; the old handle must not touch it.
        float b = 0;
        var second = Tween.To(() => b, v => b = v, 1, 1f);
        first.Kill();
        Assert.True(second.IsActive);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var fader = new GameObject("f").AddComponent<Fader>();
        float value = 0;
        var rect = new GameObject("r", rect: true).RectTransform!;
        for (int i = 0; i < 20; i++)
        {
            // A duration of 100 s keeps the sixty tweens running, so no completion falls into the
            // measurement.
            Tween.To(() => value, v => value = v, 1, 100f);
            Tween.Fade(fader, 1, 100f);
            Tween.AnchorPos(rect, new Vector2(5, 5), 100f);
        }
        var runner = TweenRunner.Of(World);
        // One tick before measuring keeps first-call costs out of the count. The runner is ticked
        // directly, so the rest of a world step is not counted either.
        runner.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) runner.Tick();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
