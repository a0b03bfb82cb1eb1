using System.Numerics;
using Engine;
using Engine.UI;
using Game.Levels.Samples;

namespace Game.Tests.Levels;

/// <summary>
/// The sample scripts in their own scene (the shipped Samples/SampleScene), one frame per fixed step so
/// the bodies' steps can be counted.
/// </summary>
public class SampleScriptTests : TestWorld
{
    readonly string savedRoot = Engine.Assets.Root;
    readonly ScriptedInput input = new();

    public SampleScriptTests()
    {
        Engine.Assets.Root = Path.Combine(Repository.Root, "assets");
        Input.Source = input;
        GameRandom.Seed(7);
    }

    public override void Dispose()
    {
        base.Dispose();
        Engine.Assets.Root = savedRoot;
    }

    void FixedSteps(int steps) => World.StepFrames(steps, World.FixedDeltaTime);

    int Bodies() => World.Roots.Count(r => EngineObject.IsAlive(r) && r.GetComponent<Nucleon>() != null);

    NucleonSpawner Spawner(float timeBetweenSpawns, float spawnDistance = 4)
    {
        var spawner = new GameObject("Spawner").AddComponent<NucleonSpawner>();
        spawner.timeBetweenSpawns = timeBetweenSpawns;
        spawner.spawnDistance = spawnDistance;
        spawner.nucleonTemplates = [Engine.Assets.LoadNow<Template>("Samples/Proton"), Engine.Assets.LoadNow<Template>("Samples/Neutron")];
        return spawner;
    }

    [Theory]
    // At most one body a step, also when the time between spawns is none at all.
    [InlineData(0f, 3, 3)]
    [InlineData(-1f, 3, 3)]
    // 0.026 s at 0.02 s a step: the first body in the second step, then the time left over brings the next
    // ones sooner (steps 2, 3, 4, 6, 7, 8); starting over from nothing would give only steps 2, 4, 6, 8.
    [InlineData(0.026f, 1, 0)]
    [InlineData(0.026f, 2, 1)]
    [InlineData(0.026f, 8, 6)]
    [InlineData(1f, 40, 0)]
    public void TheSpawnerMakesABodyWhenItsTimeHasAddedUp(float timeBetweenSpawns, int steps, int bodies)
    {
        Spawner(timeBetweenSpawns);
        FixedSteps(steps);
        Assert.Equal(bodies, Bodies());
    }

    [Fact]
    public void SpawnedBodiesStartOnTheSphereAroundTheWorldOrigin_NotAroundTheSpawner()
    {
        var spawner = Spawner(0, spawnDistance: 3);
        spawner.Transform.LocalPosition = new Vector3(50, 50, 0);
        FixedSteps(1);
        var body = World.Roots.Single(r => r.GetComponent<Nucleon>() != null);
        Assert.Null(body.Transform.Parent);
        Assert.Equal(3f, body.Transform.LocalPosition.Length(), 3);
    }

    [Theory]
    // The pull is the attraction times the distance from the parent's origin, so a body there stays put.
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0f, -6f)]
    [InlineData(0f, -1f, 3f)]
    public void ANucleonIsPulledTowardsItsParentsOrigin_HarderTheFartherItIs(float x, float y, float expectedForce)
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 10, 0);
        var body = Engine.Assets.LoadNow<Template>("Samples/Proton").Instantiate(parent.Transform);
        body.GetComponent<Nucleon>()!.attractionForce = 3;
        body.Transform.LocalPosition = new Vector3(x, y, 0);
        FixedSteps(1);
        // One step of a force F on a body of mass 1 changes its velocity by F times the step.
        var velocity = body.GetComponent<Rigidbody>()!.Velocity;
        var pull = (x != 0 ? velocity.X : velocity.Y) / World.FixedDeltaTime;
        Assert.Equal(expectedForce, pull, 3);
        if (x == 0 && y == 0) Assert.Equal(Vector3.Zero, velocity);
    }

    [Fact]
    public void TheSampleScene_TypesOnN_SkipsOnS_LogsItsClicks_AndSwitchesItsMobileObjectOff()
    {
        SampleScene.Build();
        Step();
        var typewriter = World.FindObjectOfType<TypewriterText>()!;
        Assert.False(World.Find("SampleScene/MobileCamera")!.ActiveSelf);

        input.PressKey(Key.N);
        Step(3);
        Assert.True(typewriter.IsTyping);
        string line = typewriter.Value;
        Assert.Contains(line, new[] { "这是一个测试内容，文字内容不多，\n但是可以先看一下效果", "你知道吗？这个效果我找了好外，但是我不想写，还是从网上找一来Code吧，不想自己造轮子了" });
        Assert.DoesNotContain("文本结束", Errors);

        input.PressKey(Key.S);
        Step();
        Assert.False(typewriter.IsTyping);
        Assert.Equal(line, typewriter.Value);
        Assert.Equal(["文本结束"], Errors);

        // The disc in the upper-left corner: world (-8, 4) is canvas (160, 940).
        input.Click(new Vector2(160, 940));
        Step(2);
        Assert.Contains("Clicked: ClickMe", Infos);

        // Both keys in one frame: a new line starts and is shown whole at once.
        input.PressKey(Key.N).PressKey(Key.S);
        Step();
        Assert.False(typewriter.IsTyping);
        Assert.Equal(2, Errors.Count(e => e == "文本结束"));
    }
}
