using System.Collections;
using Engine;

namespace Game.Framework;

/// <summary>
/// Start-up work that can wait (content tables, later screens) runs once the first frame has been drawn, so
/// the window shows the game as soon as it can. Frame 1 is drawn at the end of its step; the work runs early
/// in frame 2, on the main thread.
/// </summary>
public static class AfterFirstFrame
{
    /// <summary>Runs <paramref name="work"/> now if the first frame was drawn, else at the next frame after it,
    /// for as long as <paramref name="owner"/> is alive and active.</summary>
    public static void Run(Component owner, Action work)
    {
        if (FirstFrameDrawn) work();
        else owner.StartCoroutine(WaitThen(work));
    }

    // During frame N's step the frame count is N, and frame N is drawn at the end of that step.
    static bool FirstFrameDrawn => Time.FrameCount > 1;

    static IEnumerator WaitThen(Action work)
    {
        yield return new WaitUntil(() => FirstFrameDrawn);
        work();
    }
}
