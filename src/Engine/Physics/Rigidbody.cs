using System.Numerics;

namespace Engine;

/// <summary>
/// A body moved by forces in the fixed steps: each step, after the components' fixed updates, the
/// forces added since the last step change its velocity (a = F / m, over the step), then the velocity
/// moves its world position (semi-implicit Euler), and the forces are cleared. Nothing collides and
/// nothing pulls it down: only the forces it is given move it. Its position is the transform's, so
/// code may place it; it then moves on from there.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Templates set it as "mass".</summary>
    [SerializeField] float mass = 1f;

    /// <summary>Kilograms; above 0 (a template's mass of 0 or less counts as 1).</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass is a positive number.");
    }

    /// <summary>Units a second, in world space.</summary>
    public Vector3 Velocity;

    /// <summary>The sum of the forces added since the last fixed step.</summary>
    public Vector3 AccumulatedForce { get; private set; }

    /// <summary>
    /// A continuous force (newtons, world space) for the coming fixed step; forces added in one step add
    /// up. Add it every step it should keep acting.
    /// </summary>
    public void AddForce(Vector3 force) => AccumulatedForce += force;

    protected internal override void OnEnable() => Physics.Of(GameObject.World).Add(this);

    protected internal override void OnDisable()
    {
        Physics.Of(GameObject.World).Remove(this);
        AccumulatedForce = Vector3.Zero;
    }

    internal void Integrate(float dt)
    {
        Velocity += AccumulatedForce / (mass > 0 ? mass : 1f) * dt;
        AccumulatedForce = Vector3.Zero;
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
    }
}

/// <summary>The bodies of a world, moved in each fixed step.</summary>
public sealed class Physics : IFrameRunner
{
    readonly List<Rigidbody> bodies = new();

    public static Physics Of(World world) => world.GetOrAddService(() =>
    {
        var made = new Physics();
        world.AddRunner(FramePhase.Fixed, made);
        return made;
    });

    internal void Add(Rigidbody body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void Remove(Rigidbody body) => bodies.Remove(body);

    public void Tick()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(World.FixedDeltaTime);
    }
}
