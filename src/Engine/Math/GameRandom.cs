using System.Numerics;

namespace Engine;

/// <summary>One shared pseudo-random generator, seeded from the clock when first used. Main thread only.</summary>
public static class GameRandom
{
    static System.Random generator = new();

    /// <summary>Starts the sequence over from a seed, so a test can repeat it.</summary>
    public static void Seed(int seed) => generator = new System.Random(seed);

    /// <summary>A whole number from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A number in [0, 1).</summary>
    public static float Value => generator.NextSingle();

    /// <summary>A point on the sphere of radius 1 around the origin, every direction equally likely.</summary>
    public static Vector3 OnUnitSphere()
    {
        // A uniform height and a uniform angle about the vertical cover the sphere evenly (Archimedes).
        float z = 2f * generator.NextSingle() - 1f;
        float angle = 2f * MathF.PI * generator.NextSingle();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}
