namespace Engine;

/// <summary>
/// Refers to one running tween. Tween records are pooled, so the handle remembers which use of the
/// record it belongs to and goes stale once that tween has ended.
/// </summary>
public readonly struct TweenHandle
{
    readonly TweenRecord? record;
    readonly int generation;

    internal TweenHandle(TweenRecord record)
    {
        this.record = record;
        generation = record.Generation;
    }

    public bool IsActive => record is not null && record.Generation == generation && record.Running;

    /// <summary>Stops the tween where it is; with complete it first jumps to the end and runs the callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) record!.Finish();
        record!.Running = false;
    }
}
