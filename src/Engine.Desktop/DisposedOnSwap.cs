namespace Engine.Desktop;

/// <summary>
/// MonoGame deletes the GL objects of disposed textures and render targets only as it presents with a swap, at the
/// second swap after they were disposed. Where frames are shown without swapping (<see cref="SubBufferCopy"/>) they
/// would never be deleted, and every picture a level let go of would stay in the driver's memory. Each of our
/// disposals of a GPU object is counted here; the renderer swaps the next two frames it draws after one.
/// </summary>
static class DisposedOnSwap
{
    static int count;

    /// <summary>GPU objects disposed so far, in this process.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Disposes the object and counts it.</summary>
    public static void Dispose(IDisposable? gpuObject)
    {
        if (gpuObject is null) return;
        gpuObject.Dispose();
        Interlocked.Increment(ref count);
    }
}
