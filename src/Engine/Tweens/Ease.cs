/*
 * Turns a tween's linear progress into eased progress by picking a closed formula per curve, with
 * no state kept between calls. Tween.SetTime calls Evaluate on each step once the delay has passed
 * and hands the result to Apply, along with the raw progress. A backward yoyo loop passes falling
 * progress, so it retraces the same curve.
 */
namespace Kavro.Engine;

/// <summary>
/// A member added here also needs an arm in Evaluate, or it falls to the default and moves
/// linearly.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
}

/// <summary>Easing curves: progress 0..1 in, eased progress out; every curve gives exactly 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // The exponential formulas miss their ends, as InExpo would give 2^-10, about 0.001, at 0,
        // so both ends are returned directly.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // Sets the overshoot: InBack dips to about -0.1 near t = 0.42, so results can leave 0..1.
        const float back = 1.70158f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
            Ease.InExpo => MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InBack => (back + 1) * t * t * t - back * t * t,
            Ease.OutBack => 1 + (back + 1) * MathF.Pow(t - 1, 3) + back * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((back * 1.525f + 1) * 2 * t - back * 1.525f) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((back * 1.525f + 1) * (t * 2 - 2) + back * 1.525f) + 2) / 2,
            Ease.OutBounce => Bounce(t),
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas that meet at 1, since n equals d squared; t = 0.5 lands in the second and
    /// gives about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5 / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        // The last arc bottoms out at 0.984375 and reaches 1 at t = 1.
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
