using System.Collections;

namespace Engine;

/// <summary>Yield to resume after a number of frames (1 is the next frame).</summary>
public sealed class WaitFrames
{
    public readonly int Frames;
    public WaitFrames(int frames) => Frames = frames;
}

/// <summary>Yield to resume once this many seconds of game time have passed.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield to resume once the condition holds (tested once per frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// A timed routine owned by a component. The first step runs inside StartCoroutine; later steps run
/// in frame step 4. It ends when it finishes, is stopped, or its owner is destroyed or deactivated.
/// Yield null for the next frame, WaitFrames, WaitSeconds, WaitUntil, another IEnumerator (run nested)
/// or a Coroutine (wait for it to end).
/// </summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    readonly Stack<IEnumerator> stack = new(2);
    int resumeFrame;
    double resumeTime;
    Func<bool>? until;
    Coroutine? waitingFor;

    public bool IsDone { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public void Stop() => IsDone = true;

    internal bool Ready(FrameClock clock)
    {
        if (clock.FrameCount < resumeFrame || clock.GameTime < resumeTime) return false;
        if (waitingFor is not null && !waitingFor.IsDone) return false;
        if (until is not null)
        {
            if (!until()) return false;
            until = null;
        }
        waitingFor = null;
        return true;
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(FrameClock clock)
    {
        while (!IsDone)
        {
            if (!EngineObject.IsAlive(Owner) || !Owner.GameObject.ActiveInHierarchy) { IsDone = true; return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                IsDone = true;
                return;
            }
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null: resumeFrame = clock.FrameCount + 1; return;
                case WaitFrames wf: resumeFrame = clock.FrameCount + Math.Max(1, wf.Frames); return;
                case WaitSeconds ws: resumeTime = clock.GameTime + ws.Seconds; resumeFrame = clock.FrameCount + 1; return;
                case WaitUntil wu: until = wu.Condition; resumeFrame = clock.FrameCount + 1; return;
                case Coroutine other: waitingFor = other; resumeFrame = clock.FrameCount + 1; return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: resumeFrame = clock.FrameCount + 1; return;
            }
        }
    }
}

public sealed class CoroutineRunner
{
    readonly World world;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> added = new();

    internal CoroutineRunner(World world) => this.world = world;

    public int Count => running.Count + added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (!EngineObject.IsAlive(owner) || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning("Coroutine not started: {0} is inactive or destroyed", owner.Name);
            c.Stop();
            return c;
        }
        c.Step(world.Clock);
        if (!c.IsDone) added.Add(c);
        return c;
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in running) if (c.Owner == (object)owner) c.Stop();
        foreach (var c in added) if (c.Owner == (object)owner) c.Stop();
    }

    internal void Tick()
    {
        running.AddRange(added);
        added.Clear();
        var clock = world.Clock;
        int write = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.IsDone && c.Ready(clock)) c.Step(clock);
            if (!c.IsDone) running[write++] = c;
        }
        running.RemoveRange(write, running.Count - write);
    }
}
