using Engine;

namespace Game.Levels.Samples;

/// <summary>A body pulled towards the origin of its parent's space, harder the farther it is.</summary>
public class Nucleon : Component
{
    public float attractionForce;
    Rigidbody? body;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        body!.AddForce(-attractionForce * Transform.LocalPosition);
    }
}
