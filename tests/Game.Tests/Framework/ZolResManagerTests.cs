/*
 * Loads assets through ZolResManager from files that each test writes with WriteAsset, in both the
 * callback and the awaited form. Loads finish only while frames are stepped, so the tests start
 * them, step until a condition holds, then compare. Preloading is the exception: it calls back
 * before returning.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class ZolResManagerTests : SandboxWorld
{
    [Fact]
    public void TwoLoadsOfOneAddressInOneFrame_BothComplete()
    {
        WriteAsset("ConfigBytes/Sample.bytes", "abc");
        var res = ZolResManager.Inst;
        var got = new List<string>();
        res.LoadAssetAsync<TextAsset>("ConfigBytes/Sample", a => got.Add("cb1:" + a.Text));
        res.LoadAssetAsync<TextAsset>("ConfigBytes/Sample", a => got.Add("cb2:" + a.Text));
        var first = res.LoadAssetAsync<TextAsset>("ConfigBytes/Sample");
        var second = res.LoadAssetAsync<TextAsset>("ConfigBytes/Sample");
        Assert.Empty(got); // nothing arrives inside the call

        StepUntil(() => got.Count == 2 && first.IsCompleted && second.IsCompleted);
        // Sorted before comparing, so the two callbacks may arrive in either order.
        Assert.Equal(["cb1:abc", "cb2:abc"], got.Order());
        Assert.Equal("abc", Done(first)!.Text);
        Assert.Equal("abc", Done(second)!.Text);
    }

    [Fact]
    public void ACallbackPerAsset_WhenTheAddressNamesAFolder()
    {
        WriteAsset("Audio/1.wav", "RIFF");
        WriteAsset("Audio/2.wav", "RIFF");
        var got = new List<string>();
        // The address names the folder, so one request yields two callbacks, one for each file in
        // it.
        ZolResManager.Inst.LoadAssetAsync<AudioClip>("Audio", c => got.Add(Path.GetFileName(c.Path)));
        StepUntil(() => got.Count == 2);
        Assert.Equal(["1.wav", "2.wav"], got.Order());
    }

    [Fact]
    public void MissingAddress_CallbackNeverCalled_AwaitedGivesNull()
    {
        bool called = false;
        ZolResManager.Inst.LoadAssetAsync<TextAsset>("ConfigBytes/Nothing", _ => called = true);
        var awaited = ZolResManager.Inst.LoadAssetAsync<TextAsset>("ConfigBytes/Nothing");
        // Both requests fail and each logs an error, so two errors mean that the callback load has
        // ended too. The further stepping gives a wrong, late callback time to show.
        StepUntil(() => awaited.IsCompleted && Errors.Count == 2);
        StepFor(5);
        Assert.False(called);
        Assert.Null(Done(awaited));
    }

    [Fact]
    public void AwaitingCode_ContinuesOnTheMainThread()
    {
        WriteAsset("ConfigBytes/Sample.bytes", "abc");
        int mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        async Task Load()
        {
            await ZolResManager.Inst.LoadAssetAsync<TextAsset>("ConfigBytes/Sample");
            continuedOn = Environment.CurrentManagedThreadId;
        }
        // The task is not waited on here, because the load needs this thread to go on stepping
        // frames. StepUntil does that until the continuation has stored its thread id.
        _ = Load();
        StepUntil(() => continuedOn is not null);
        Assert.Equal(mainThread, continuedOn);
    }

    [Fact]
    public void PreloadCallsBackAtOnce_AndGetAssetKnowsNothing()
    {
        bool done = false;
        // This test writes no such asset, yet the callback has run by the next line, with no step
        // between. An empty list with a null callback is accepted too.
        ZolResManager.Inst.PreloadAssets(["ConfigBytes/Sample"], () => done = true);
        Assert.True(done);
        ZolResManager.Inst.PreloadAssets([], null);
        Assert.Null(ZolResManager.Inst.GetAsset("ConfigBytes/Sample"));
    }
}
