namespace Plugins.Scripts.Presentation.Tweening;

/// <summary>The easing curves the HUD animations use.</summary>
public enum Ease
{
    Linear,
    /// <summary>The default: quick start, soft landing (quadratic out).</summary>
    OutQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Overshoots the end value and settles back.</summary>
    OutBack,
    /// <summary>Lands like a dropped ball, bouncing a few times before resting.</summary>
    OutBounce,
}

public static class Easing
{
    public const Ease Default = Ease.OutQuad;

    /// <summary>Eased progress for t in 0..1 (0 at the start, 1 at the end).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
