/*
 * Checks the queue of textures a world holds for its window to take ahead of drawing.
 * PicturesAhead.Add fills it and Next hands out one ready texture per call, or null when none can
 * be taken now.
 */
namespace Engine.Tests.Rendering;

public sealed class PicturesAheadTests : TestWorld
{
    static Texture Ready() => new(1, 1, [1, 2, 3, 4]);

    [Fact]
    public void PicturesComeInOrder_SkippingTakenOnes_AndOneStillBeingReadWaitsBehindTheOthers()
    {
        // Blocks the slow texture's read until Set, so its pixels cannot be ready during the first
        // three Next calls.
        using var reading = new ManualResetEventSlim();
        var slow = new Texture(1, 1, () => { reading.Wait(); return [9, 9, 9, 9]; }, premultipliedAlpha: true);
        Texture first = Ready(), taken = Ready(), last = Ready();
        PicturesAhead.Add(World, [first, slow, taken, last]);
        taken.RendererHandle = new object(); // drawn meanwhile: the window has it already
        var ahead = World.GetService<PicturesAhead>()!;

        Assert.Same(first, ahead.Next());
        Assert.Same(last, ahead.Next());
        Assert.Null(ahead.Next());
        // Null from Next does not mean finished: the slow texture is still queued.
        Assert.False(ahead.IsEmpty);

        reading.Set();
        SpinWait.SpinUntil(() => slow.PixelsReady, TimeSpan.FromSeconds(30));
        Assert.Same(slow, ahead.Next());
        Assert.Null(ahead.Next());
        Assert.True(ahead.IsEmpty);
    }

    [Fact]
    public void APictureLetGoOfMeanwhile_IsNotKeptAliveForTheWindow()
    {
        var gone = AddUnreferenced();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(gone.TryGetTarget(out _));
        Assert.Null(World.GetService<PicturesAhead>()!.Next());
    }

    /// <summary>
    /// Kept out of line so the caller's frame holds no reference to the texture when the collection
    /// runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference<Texture> AddUnreferenced()
    {
        var texture = Ready();
        PicturesAhead.Add(World, [texture]);
        return new WeakReference<Texture>(texture);
    }
}
