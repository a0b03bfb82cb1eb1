/*
 * Checks how PackageHandleMap picks the dispatcher that receives network packets. CreateInstance
 * registers a subclass, and Inst then returns it; without a living registration Inst falls back to
 * the base type, which logs one error and drops packets. CountingMap records its creation and the
 * ids it receives, so a test can tell which instance was used.
 */
using Engine;
using Game.Services;

namespace Game.Tests.Services;

public sealed class PackageHandleMapTests : TestWorld
{
    sealed class CountingMap : GamePackageHandleMap
    {
        public int Created;
        public readonly List<int> Ids = [];

        protected override void OnCreateInstance() => Created++;

        protected override void OnHandlePackage(int protoId, byte[] packageData)
        {
            Ids.Add(protoId);
            base.OnHandlePackage(protoId, packageData);
        }
    }

    const string Missing = "未具体实现PackageHandleMap!";

    [Fact]
    public void WithoutARegistrationTheFirstPacketLogsOnceAndAllAreDropped()
    {
        // A dispatcher placed in the scene is not registered by being there.
        var placed = new GameObject("Placed").AddComponent<CountingMap>();

        PackageHandleMap.Inst.HandlePackage(1, [1]);
        PackageHandleMap.Inst.HandlePackage(2, [2]);

        // Two packets but one error: the fallback is created once and then reused.
        Assert.Equal([Missing], Errors);
        Assert.NotSame(placed, PackageHandleMap.Inst);
        Assert.Empty(placed.Ids);
        Assert.Equal("PackageHandleMap", PackageHandleMap.Inst.GameObject.Name);
    }

    [Fact]
    public void RegisteredSubclassReceivesEveryPacketAndALaterRegistrationReplacesIt()
    {
        PackageHandleMap.CreateInstance<CountingMap>();
        var first = (CountingMap)PackageHandleMap.Inst;
        PackageHandleMap.Inst.HandlePackage(1, []);

        PackageHandleMap.CreateInstance<CountingMap>();
        var second = (CountingMap)PackageHandleMap.Inst;
        PackageHandleMap.Inst.HandlePackage(2, []);

        Assert.Equal((1, "1"), (first.Created, string.Join(",", first.Ids)));
        Assert.Equal((1, "2"), (second.Created, string.Join(",", second.Ids)));
        // Replacing a registration does not destroy the earlier dispatcher; it just receives no
        // further packets.
        Assert.True(EngineObject.IsAlive(first));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroyedRegistrationIsReplacedByTheBaseWithOneError()
    {
        PackageHandleMap.CreateInstance<CountingMap>();
        EngineObject.Destroy(PackageHandleMap.Inst.GameObject);

        // No frame is stepped after Destroy and no packet is sent, so reading Inst is enough to
        // notice the loss and log the error.
        Assert.IsNotType<CountingMap>(PackageHandleMap.Inst);
        Assert.Equal([Missing], Errors);
    }

    [Fact]
    public void FetchServerCompletesAtOnce()
    {
        Assert.True(GameConnector.Inst.FetchServer().IsCompletedSuccessfully);
    }
}
