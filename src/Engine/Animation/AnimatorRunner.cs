namespace Engine;

/// <summary>Advances every playing animator once per frame, in frame step 4 after timed routines.</summary>
sealed class AnimatorRunner : IFrameRunner
{
    readonly World world;
    readonly List<Animator> animators = new();
    readonly List<Animator> batch = new();

    AnimatorRunner(World world) => this.world = world;

    public static AnimatorRunner Of(World world) => world.GetOrAddService(() =>
    {
        var runner = new AnimatorRunner(world);
        world.AddRunner(FramePhase.Late, runner);
        return runner;
    });

    public void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    public void Remove(Animator a) => animators.Remove(a);

    public void Tick()
    {
        float dt = world.Clock.DeltaTime;
        // Events may switch animators on or off; this frame's set is the one that was playing at its start.
        batch.AddRange(animators);
        foreach (var a in batch)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
        batch.Clear();
    }
}
