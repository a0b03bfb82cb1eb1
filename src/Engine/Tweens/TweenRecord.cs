using System.Numerics;

namespace Engine;

enum TweenKind : byte { Float, Alpha, AnchoredPosition }

/// <summary>One tween's state. Pooled by the runner: the fields are overwritten on reuse.</summary>
sealed class TweenRecord
{
    public int Generation;
    public bool Running;
    public TweenKind Kind;
    public Ease Ease;
    public float Duration, Elapsed;
    public Vector2 From, To;

    /// <summary>When set, the tween ends silently as soon as this object is destroyed.</summary>
    public EngineObject? Owner;
    public bool HasOwner;

    public Action<float>? Setter;
    public IAlphaTarget? AlphaTarget;
    public RectTransform? Rect;
    public Action? OnComplete;

    public bool OwnerGone => HasOwner && !EngineObject.IsAlive(Owner);

    /// <summary>Advances by dt and writes the value; true when the tween reached its end.</summary>
    public bool Advance(float dt)
    {
        Elapsed += dt;
        // Frame steps summed in float fall a hair short of round durations; a millisecond's slack ends on time.
        float t = Duration <= 0f || Elapsed >= Duration - 1e-4f ? 1f : Elapsed / Duration;
        Write(Easing.Evaluate(Ease, t));
        return t >= 1f;
    }

    /// <summary>Jumps to the end value and runs the completion callback.</summary>
    public void Finish()
    {
        Write(1f);
        Running = false;
        OnComplete?.Invoke();
    }

    void Write(float k)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                Setter!(From.X + (To.X - From.X) * k);
                break;
            case TweenKind.Alpha:
                AlphaTarget!.Alpha = From.X + (To.X - From.X) * k;
                break;
            case TweenKind.AnchoredPosition:
                Rect!.AnchoredPosition = Vector2.Lerp(From, To, k);
                break;
        }
    }

    public void Clear()
    {
        Generation++;
        Running = false;
        Owner = null;
        HasOwner = false;
        Setter = null;
        AlphaTarget = null;
        Rect = null;
        OnComplete = null;
    }
}
