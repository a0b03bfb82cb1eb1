using Engine;

namespace Game.Levels.Samples;

/// <summary>Creates a body every <see cref="timeBetweenSpawns"/> seconds on a sphere around the world origin.</summary>
public class NucleonSpawner : Component
{
    public float timeBetweenSpawns;
    public float spawnDistance;
    public Template[] nucleonTemplates = [];
    float timeSinceLastSpawn;

    protected override void FixedUpdate()
    {
        float t = timeSinceLastSpawn + Time.FixedDeltaTime;
        timeSinceLastSpawn = t;
        if (t < timeBetweenSpawns) return;
        // One body a step at most; what is left over counts towards the next.
        timeSinceLastSpawn = t - timeBetweenSpawns;
        SpawnNucleon();
    }

    void SpawnNucleon()
    {
        var template = nucleonTemplates[GameRandom.Range(0, nucleonTemplates.Length)];
        var spawn = template.Instantiate();
        spawn.Transform.LocalPosition = GameRandom.OnUnitSphere() * spawnDistance;
    }
}
