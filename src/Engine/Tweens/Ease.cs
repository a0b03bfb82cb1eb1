namespace Engine;

/// <summary>Easing curves for tweens (OutQuad is their default) and for animation keys (Linear is theirs).</summary>
public enum Ease
{
    Linear,
    OutQuad,
    OutSine,
    InOutSine,
    OutQuart,
    InQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    /// <summary>3t² − 2t³: starts and ends at rest.</summary>
    SmoothStep,
}

public static class Easing
{
    /// <summary>Maps linear progress t in 0..1 through the curve; 0 and 1 map to themselves.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutQuart:
            {
                float u = 1f - t;
                return 1f - u * u * u * u;
            }
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.SmoothStep: return t * t * (3f - 2f * t);
            default: return t;
        }
    }
}
