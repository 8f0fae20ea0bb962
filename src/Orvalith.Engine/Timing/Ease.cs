/*
 * Turns linear progress into eased progress with stateless arithmetic. Easing.Evaluate settles the
 * two ends first, then picks a formula by Ease value; the three bounce curves share one OutBounce
 * helper. The Back and Elastic curves leave 0..1 on the way, so callers must accept values
 * slightly below 0 or above 1.
 */
namespace Orvalith.Engine;

/// <summary>The standard easing curves.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Maps linear progress t in 0..1 to eased progress; every curve gives 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    private const float Back = 1.70158f;
    /// <summary>
    /// The InOut form halves each half's swing, so a larger constant is needed to keep the
    /// overshoot near the 10% that Back gives.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        // Clamping also makes the ends exact: the InElastic formula alone gives about -0.0005 at
        // 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack: { float u = t - 1; return 1 + (Back + 1) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((BackInOut + 1) * (t * 2 - 2) + BackInOut) + 2) / 2;
            case Ease.InElastic:
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
            {
                // At t = 0.5 the sine argument is -1.125 * c5 = -π/2, so both branches give 0.5
                // and join without a jump.
                const float c5 = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs a full bounce at double speed and half height: t = 0.25 gives (1 -
            // OutBounce(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing curve.");
        }
    }

    private static float OutBounce(float t)
    {
        // n1 equals d1 squared, so the first parabola reaches exactly 1 at t = 1 / d1; each later
        // arc is recentred on its low point and starts and ends at 1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
