/*
 * Turns linear progress from 0 to 1 into eased progress, which tweens then use to blend between
 * two values. Evaluate picks a closed formula per curve and hands the bounce to Bounce. It holds
 * no state and does not clamp t, so the caller keeps t in range; an enum value without a case
 * behaves as Linear.
 */
namespace Crashdoll.Engine;

/// <summary>Easing curves; <see cref="OutBack"/> overshoots its end, <see cref="InBack"/> pulls back first.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutBounce, InExpo, OutExpo,
}

public static class Easing
{
    /// <summary>
    /// C1 sets the overshoot: with it OutBack peaks near 1.1 at about t = 0.58.
    /// </summary>
    private const float C1 = 1.70158f, C2 = C1 * 1.525f, C3 = C1 + 1f;

    /// <summary>The eased value of t in 0..1 (0 at 0 and 1 at 1 for every curve).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.InOutBack:
                // Two mirrored halves: t = 0.25 gives about -0.1 and t = 0.75 about 1.1.
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            case Ease.OutBounce: return Bounce(t);
            // The power alone would give 2^-10, about 0.001, at t = 0, hence the exact 0; OutExpo
            // guards its end likewise.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, switching at about 0.364, 0.727 and 0.909, where the value touches 1. Each
    /// later one shifts t to its own lowest point and adds that point's height.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }
}
