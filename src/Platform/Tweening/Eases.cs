/*
 * Turns an ease kind and a time fraction into progress, without keeping animation state. Evaluate
 * picks the equation; the elastic, bounce and integer power curves go through private helpers, and
 * the in-out forms join two half-length curves at 0.5. FromNumber checks raw script numbers first.
 * Both entry points report bad numbers through Unknown, which shares one locked set of numbers
 * already warned about.
 */
namespace Platform;

/// <summary>The easing equations: each maps a time fraction in [0, 1] to a progress fraction.</summary>
public static class Eases
{
    private const float Back = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;
    private static readonly HashSet<int> s_warned = new();

    /// <summary>
    /// Progress at <paramref name="t"/>. Unset runs as linear; a number outside the table runs as linear
    /// too, with one warning per number, since a script can pass anything.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Time is not clamped here: polynomial cases extrapolate outside [0, 1], while the
        // exponential and elastic ones pin to 0 or 1. Back and elastic results can leave [0, 1]
        // even for valid times.
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The end checks matter because the power never reaches zero: at t = 0 it would give
            // 2^-10, about 0.001, and the value would jump at the start.
            case Ease.InExpo: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t <= 0f ? 0f : t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps a time slightly above 1 from making the root's argument negative, which
            // would return NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, 0.3f);
            case Ease.OutElastic: return OutElastic(t, 0.3f);
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? InElastic(2f * t, 0.45f) / 2f : 0.5f + OutElastic(2f * t - 1f, 0.45f) / 2f;
            // Dips below zero first: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088.
            case Ease.InBack: return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((Back + 1f) * u + Back) + 1f; }
            case Ease.InOutBack:
            {
                const float s = Back * 1.525f;
                float u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            // Mirrors the out curve in both time and progress, so the bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default:
                Unknown((int)ease);
                return t;
        }
    }

    /// <summary>The ease for a number a script passed.</summary>
    public static Ease FromNumber(int number)
    {
        // The range test relies on the enum having no gaps and InOutBounce (31) being last; an
        // ease added after it is refused until this bound moves.
        if (number is >= 0 and <= (int)Ease.InOutBounce) return (Ease)number;
        Unknown(number);
        return Ease.Linear;
    }

    private static void Unknown(int number)
    {
        bool first;
        // Add returns true only for a number not seen before; the log call stays outside the lock.
        lock (s_warned) first = s_warned.Add(number);
        if (first) Log.Warning($"ease {number} is unknown; running it as linear");
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; callers pass 2 to 5.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    // Amplitude 1: the phase shift is a quarter period.
    private static float InElastic(float t, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = period / 4f;
        float u = t - 1f;
        return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    /// <summary>
    /// The quarter-period shift makes the sine -1 at t = 0, cancelling the + 1, so the curve starts
    /// at 0 without a jump.
    /// </summary>
    private static float OutElastic(float t, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = period / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>
    /// Four parabolas that meet at 1: the first gets there at t = 1 / 2.75, and the later ones dip
    /// to 0.75, 0.9375 and 0.984375. Each branch recentres t on its own low point, so the offsets
    /// and added heights must change together.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
