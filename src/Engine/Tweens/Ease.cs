namespace Engine;

/// <summary>Easing curves for tweens. OutQuad is the default.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    OutSine,
    InOutSine,
    OutQuart,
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
            default: return t;
        }
    }
}
