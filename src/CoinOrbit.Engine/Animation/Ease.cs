/*
 * Turns linear progress into eased progress: the enum member picks a closed-form curve, and the
 * result is a fraction of the way from start to end. No state is kept, so clip tracks and tweens
 * share it and do their own interpolation with the result.
 */
namespace CoinOrbit.Engine.Animation;

public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Maps progress 0..1 to eased progress (out-back overshoots past 1 before settling).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Progress past either end gives the end value, so callers need not clamp.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            // Dips below 0 first: t = 0.5 gives about -0.088.
            case Ease.InBack: return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                {
                    float u = t - 1;
                    return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
                }
            case Ease.OutElastic:
                // Returns the ends exactly; at t = 1 the formula would give about 1.0005.
                if (t is 0 or 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
                {
                    const float n = 7.5625f, d = 2.75f;
                    if (t < 1 / d) return n * t * t;
                    // Shifts t to the centre of this arc: 0.5 becomes about -0.045, giving 0.766.
                    if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                    if (t < 2.5 / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                    t -= 2.625f / d;
                    return n * t * t + 0.984375f;
                }
            default: return t;
        }
    }
}
