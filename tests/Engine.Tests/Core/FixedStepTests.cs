using System.Numerics;

namespace Engine.Tests.Core;

public class FixedStepTests : TestWorld
{
    sealed class StepLog : Component
    {
        public readonly List<string> Calls = new();
        public int Steps;
        protected internal override void FixedUpdate()
        {
            Steps++;
            Calls.Add($"fixed {Time.DeltaTime:0.00}");
        }
        protected internal override void Update() => Calls.Add($"update {Time.DeltaTime:0.00}");
    }

    [Theory]
    [InlineData(new[] { 0.01f }, 0)]              // not yet a step's worth
    [InlineData(new[] { 0.01f, 0.01f }, 1)]       // accumulated across frames
    [InlineData(new[] { 0.05f }, 2)]              // two steps, 0.01 s carried over
    [InlineData(new[] { 0.05f, 0.01f }, 3)]       // the carried time makes the third
    [InlineData(new[] { 1f }, 5)]                 // at most five a frame ...
    [InlineData(new[] { 1f, 0.01f }, 5)]          // ... and the rest of a long frame is dropped
    public void Fixed_steps_come_fifty_a_second_from_the_frames_time(float[] frames, int steps)
    {
        var log = new GameObject("Log").AddComponent<StepLog>();
        Step(); // the first frame runs Start; its 1/60 s would count too, so start counting after it
        log.Steps = 0;
        World.Step(0.02f - 1f / 60 + 1e-4f); // tops the first frame's time up to one step
        log.Steps = 0;

        foreach (var dt in frames) World.Step(dt);

        Assert.Equal(steps, log.Steps);
    }

    [Fact]
    public void Fixed_updates_run_before_the_frames_updates_and_see_the_fixed_step_as_their_time()
    {
        var log = new GameObject("Log").AddComponent<StepLog>();
        World.Step(0.045f);

        Assert.Equal(["fixed 0.02", "fixed 0.02", "update 0.05"], log.Calls.Select(c => c.Replace(",", ".")));
    }

    [Fact]
    public void A_body_moves_by_its_forces_semi_implicitly_and_each_force_lasts_one_step()
    {
        var go = new GameObject("Body");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 2;
        Step(); // starts; 1/60 s is less than a step

        body.AddForce(new Vector3(4, 0, 0));
        body.AddForce(new Vector3(0, -2, 0)); // forces add up
        World.Step(0.02f);

        // a = F / m; the new velocity moves the body in the same step.
        const float dt = World.FixedDeltaTime;
        Assert.Equal(new Vector3(2 * dt, -1 * dt, 0), body.Velocity);
        AssertNear(new Vector3(1 + 2 * dt * dt, -dt * dt, 0), go.Transform.Position);

        World.Step(0.02f); // no force this step: it coasts
        Assert.Equal(new Vector3(2 * dt, -1 * dt, 0), body.Velocity);
        AssertNear(new Vector3(1 + 4 * dt * dt, -2 * dt * dt, 0), go.Transform.Position);

        body.Enabled = false;
        World.Step(0.1f);
        AssertNear(new Vector3(1 + 4 * dt * dt, -2 * dt * dt, 0), go.Transform.Position);
    }

    sealed class Spring : Component
    {
        public Rigidbody? Body;
        public float Stiffness = 10;
        protected internal override void FixedUpdate() => Body!.AddForce(-Stiffness * Transform.LocalPosition);
    }

    [Fact]
    public void A_force_added_in_a_fixed_update_acts_in_that_step()
    {
        // A body pulled to the origin swings through it and back, staying within its start distance.
        var go = new GameObject("Body");
        go.Transform.LocalPosition = new Vector3(0, 0, 1);
        var spring = go.AddComponent<Spring>();
        spring.Body = go.AddComponent<Rigidbody>();
        float nearest = 1, farthest = 0;
        for (int i = 0; i < 120; i++)
        {
            World.Step(0.02f);
            nearest = Math.Min(nearest, go.Transform.Position.Z);
            farthest = Math.Max(farthest, Math.Abs(go.Transform.Position.Z));
        }

        Assert.True(nearest < -0.9f, $"the body should swing to the far side, reached {nearest}");
        Assert.True(farthest <= 1.02f, $"semi-implicit steps keep the swing's size, reached {farthest}");
    }

    [Fact]
    public void A_body_needs_a_positive_mass()
    {
        var body = new GameObject("Body").AddComponent<Rigidbody>();
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Equal(1, body.Mass);
    }

    [Fact]
    public void Points_on_the_unit_sphere_cover_it_evenly()
    {
        GameRandom.Seed(7);
        var octants = new int[8];
        var sum = Vector3.Zero;
        const int samples = 8000;
        for (int i = 0; i < samples; i++)
        {
            var p = GameRandom.OnUnitSphere();
            Assert.Equal(1f, p.Length(), 4);
            sum += p;
            octants[(p.X > 0 ? 1 : 0) + (p.Y > 0 ? 2 : 0) + (p.Z > 0 ? 4 : 0)]++;
        }

        Assert.True((sum / samples).Length() < 0.05f, $"mean {sum / samples}");
        Assert.All(octants, n => Assert.InRange(n, samples / 8 * 0.85, samples / 8 * 1.15));
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
