namespace Engine;

/// <summary>Feeds the sound device once per frame, in step 4.</summary>
sealed class AudioRunner : IFrameRunner
{
    public static void Join(World world) => world.GetOrAddService(() =>
    {
        var runner = new AudioRunner();
        world.AddRunner(FramePhase.Late, runner);
        return runner;
    });

    public void Tick() => Audio.Update();
}
