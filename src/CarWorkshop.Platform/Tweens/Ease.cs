/*
 * Turns linear progress through a tween into shaped progress, as pure arithmetic with no stored
 * state. The single public entry settles the two ends first, then picks a formula by curve.
 * Polynomial formulas lean on a small integer power helper, and the three bounce curves are all
 * built from one ease-out bounce by mirroring and halving.
 */
namespace CarWorkshop.Platform.Tweens;

/// <summary>The standard ease curves under their usual names.</summary>
public enum EaseCurve
{
    /// <summary>
    /// Declared first, so it has value 0 and is what a default EaseCurve gives. Inserting a member
    /// shifts the numbers of those after it.
    /// </summary>
    linear,
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    /// <summary>
    /// The back and elastic families and spring leave the range 0 to 1 on the way, so a value
    /// driven by them passes its start or end.
    /// </summary>
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
    easeInBounce, easeOutBounce, easeInOutBounce,
    spring,
}

/// <summary>Maps leg progress t from 0 to 1 onto eased progress; every curve gives 0 at 0 and 1 at 1.</summary>
public static class Ease
{
    public static float Apply(EaseCurve curve, float t)
    {
        // The ends are returned exactly because some formulas miss them: easeInExpo at 0 would
        // give 2^-10, about 0.001. Progress outside the range is held at the ends too.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Sets how far the back curves overshoot: easeInBack at 0.5 gives about -0.088.
        const float back = 1.70158f, backInOut = back * 1.525f;
        // In-out curves run a half-size ease-in up to 0.5, then its mirror image: easeInOutQuad
        // gives 0.125 at 0.25 and 0.875 at 0.75. A value outside the enum falls through to linear.
        return curve switch
        {
            EaseCurve.linear => t,
            EaseCurve.easeInQuad => t * t,
            EaseCurve.easeOutQuad => 1f - (1f - t) * (1f - t),
            EaseCurve.easeInOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
            EaseCurve.easeInCubic => t * t * t,
            EaseCurve.easeOutCubic => 1f - Pow(1f - t, 3),
            EaseCurve.easeInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            EaseCurve.easeInQuart => Pow(t, 4),
            EaseCurve.easeOutQuart => 1f - Pow(1f - t, 4),
            EaseCurve.easeInOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            EaseCurve.easeInQuint => Pow(t, 5),
            EaseCurve.easeOutQuint => 1f - Pow(1f - t, 5),
            EaseCurve.easeInOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            EaseCurve.easeInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseCurve.easeOutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseCurve.easeInOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            EaseCurve.easeInExpo => MathF.Pow(2f, 10f * t - 10f),
            EaseCurve.easeOutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseCurve.easeInOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            EaseCurve.easeInCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseCurve.easeOutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            EaseCurve.easeInOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            EaseCurve.easeInBack => (back + 1f) * t * t * t - back * t * t,
            EaseCurve.easeOutBack => 1f + (back + 1f) * Pow(t - 1f, 3) + back * Pow(t - 1f, 2),
            EaseCurve.easeInOutBack => t < 0.5f
                ? Pow(2f * t, 2) * ((backInOut + 1f) * 2f * t - backInOut) / 2f
                : (Pow(2f * t - 2f, 2) * ((backInOut + 1f) * (t * 2f - 2f) + backInOut) + 2f) / 2f,
            EaseCurve.easeInElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f)),
            EaseCurve.easeOutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f,
            EaseCurve.easeInOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * (2f * MathF.PI / 4.5f))) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * (2f * MathF.PI / 4.5f)) / 2f + 1f,
            EaseCurve.easeInBounce => 1f - BounceOut(1f - t),
            EaseCurve.easeOutBounce => BounceOut(t),
            EaseCurve.easeInOutBounce => t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f,
            // Overshoots and settles like a released spring.
            EaseCurve.spring => (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t)),
            _ => t,
        };
    }

    /// <summary>
    /// Multiplies n times, so an odd power keeps a negative base's sign, which easeOutBack needs
    /// for t - 1; n of 0 or less gives 1.
    /// </summary>
    private static float Pow(float v, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= v;
        return r;
    }

    private static float BounceOut(float t)
    {
        // Four parabolas of the same steepness, each reaching 1 where it meets the next, so the
        // curve has no jumps.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres the parabola on its low point of 0.75: t = 0.5 becomes about -0.045
        // and gives 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
