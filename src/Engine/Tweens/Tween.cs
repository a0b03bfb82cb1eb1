using System.Numerics;

namespace Engine;

/// <summary>
/// Starting tweens. Each captures its start value now, runs from the next frame step 4 of the current
/// world, and calls onComplete once at its end. A duration of 0 or less jumps to the end on that step.
/// A tween whose target is destroyed stops silently, without its callback.
/// </summary>
public static class Tween
{
    static TweenRunner Runner => TweenRunner.Of(World.Current ?? throw new InvalidOperationException("No world is running"));

    /// <summary>Any float by getter and setter; owner, when given, ends the tween when it is destroyed.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float to, float duration,
        Ease ease = Ease.OutQuad, Action? onComplete = null, EngineObject? owner = null)
    {
        var r = Start(TweenKind.Float, duration, ease, onComplete, owner);
        r.Setter = setter;
        r.From = new Vector2(getter(), 0);
        r.To = new Vector2(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Fades a sprite renderer, a UI group or anything else with an alpha.</summary>
    public static TweenHandle Fade(IAlphaTarget target, float to, float duration,
        Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        var r = Start(TweenKind.Alpha, duration, ease, onComplete, target as EngineObject);
        r.AlphaTarget = target;
        r.From = new Vector2(target.Alpha, 0);
        r.To = new Vector2(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Fades a UI group's opacity; the fade ends with the group.</summary>
    public static TweenHandle Fade(UI.CanvasGroup group, float to, float duration,
        Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        To(() => group.Alpha, v => group.Alpha = v, to, duration, ease, onComplete, group);

    /// <summary>Moves a rect transform's anchored position.</summary>
    public static TweenHandle AnchorPos(RectTransform rect, Vector2 to, float duration,
        Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        var r = Start(TweenKind.AnchoredPosition, duration, ease, onComplete, rect);
        r.Rect = rect;
        r.From = rect.AnchoredPosition;
        r.To = to;
        return new TweenHandle(r);
    }

    /// <summary>Fades a sound source's volume; the fade ends with the source.</summary>
    public static TweenHandle Volume(AudioSource source, float to, float duration,
        Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        To(() => source.Volume, v => source.Volume = v, to, duration, ease, onComplete, source);

    static TweenRecord Start(TweenKind kind, float duration, Ease ease, Action? onComplete, EngineObject? owner)
    {
        var r = Runner.Rent();
        r.Kind = kind;
        r.Duration = duration;
        r.Ease = ease;
        r.OnComplete = onComplete;
        r.Owner = owner;
        r.HasOwner = owner is not null;
        return r;
    }
}
