/*
 * Checks that coroutines, awaited delays and work posted from other threads resume in the right
 * frame, and that their faults are logged while frames go on. Time moves only through Step, so
 * exact frame numbers can be asserted; a plain Step advances the clock by 1/60 s.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class TimeAndRoutineTests : TestWorld
{
    class Host : Component { }

    readonly List<string> steps = new();

    /// <summary>
    /// Logs the frame in which each part resumes, covering a wait of one frame, of several frames
    /// and of game seconds.
    /// </summary>
    IEnumerator Routine()
    {
        steps.Add($"start@{Time.FrameCount}");
        yield return null;
        steps.Add($"next@{Time.FrameCount}");
        yield return new WaitFrames(3);
        steps.Add($"frames@{Time.FrameCount}");
        yield return new WaitSeconds(0.5f);
        steps.Add($"seconds@{Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsAtOnce_ThenFramesAndGameSeconds()
    {
        Step(); // frame 1
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(Routine());
        Assert.Equal(new[] { "start@1" }, steps);
        Step(40);
        // next frame, three frames later, then 30 frames at 1/60 s
        Assert.Equal(new[] { "start@1", "next@2", "frames@5", "seconds@35" }, steps);
        // A finished routine leaves the scheduler's list.
        Assert.Equal(0, World.Coroutines.Count);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stopAll")]
    public void RoutineEndsWithItsObject(string how)
    {
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(Routine());
        switch (how)
        {
            case "destroy": EngineObject.Destroy(host.GameObject); break;
            case "deactivate": host.GameObject.SetActive(false); break;
            case "stopAll": host.StopAllCoroutines(); break;
        }
        // Left running, the routine would finish by about frame 34, so 60 steps are enough to
        // expose one that outlived its object.
        Step(60);
        Assert.Equal(new[] { "start@0" }, steps);
        Assert.Equal(0, World.Coroutines.Count);
    }

    [Fact]
    public void FaultingRoutine_IsLoggedAndStops_OthersGoOn()
    {
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(Faulty());
        host.StartCoroutine(Routine());
        Step(40);
        Assert.Contains(Errors, e => e.Contains("routine broke"));
        // Four entries mean that the healthy routine ran to its end despite the other one's fault.
        Assert.Equal(4, steps.Count);

        static IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void AwaitedDelay_ResumesOnTheMainThread_AfterGameTime()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1, resumedFrame = -1;
        World.MakeCurrent(); // the test runner installs its own context on the test thread
        async void Run()
        {
            await World.Delay(100);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
        Run();
        // Five frames come to about 83 ms, short of the 100 ms delay.
        Step(5);
        Assert.Equal(-1, resumedFrame);
        Step(10);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(6, resumedFrame); // 6 frames of 1/60 s reach 100 ms
    }

    [Fact]
    public void WorkPostedFromAnotherThread_RunsInTheFrame()
    {
        int ranOn = -1;
        var ctx = World.MainThread;
        var worker = new Thread(() => ctx.Run(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first shows that the action was queued, not run on the worker: ranOn is still -1
        // after that thread has ended.
        worker.Join();
        Assert.Equal(-1, ranOn);
        Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void FaultOfAnAsyncVoidMethod_IsLogged()
    {
        // An async void method reports its exception to the synchronization context that was
        // current when it was called, so the world's context must be installed before Fails runs.
        World.MakeCurrent();
        async void Fails()
        {
            await World.Delay(10);
            throw new InvalidOperationException("async fault");
        }
        Fails();
        Step(3);
        Assert.Contains(Errors, e => e.Contains("async fault"));
    }

    [Fact]
    public void Clock_CountsFramesAndGameTime()
    {
        World.Step(0.25f);
        World.Step(0.5f);
        Assert.Equal(2, Time.FrameCount);
        // The steps add up, 0.25 + 0.5, while DeltaTime holds only the latest one.
        Assert.Equal(0.75f, Time.GameTime, 5);
        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(Time.RealtimeSinceStartup >= 0);
    }
}
