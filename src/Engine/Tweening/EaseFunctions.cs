/*
 * Turns a tween's linear progress into eased progress and looks up eases by name. Evaluate clamps
 * its input, then picks one formula per Ease; the back, elastic and whole-power cases lean on the
 * private helpers. Tween.EvaluateEase calls it when the tween has no curve, and
 * Tween.SetEase(string) goes through TryParse. Nothing is kept between calls, so equal arguments
 * give equal results.
 */
namespace Engine.Tweening;

/// <summary>The easing functions: progress 0..1 in, eased progress out (back and elastic leave 0..1 on the way). Pure.</summary>
public static class EaseFunctions
{
    /// <summary>The overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Eases <paramref name="t"/> (clamped to 0..1). For back eases <paramref name="overshootOrAmplitude"/> is the
    /// overshoot; for elastic eases it is the amplitude (at least 1) and <paramref name="period"/> the period (0: 0.3).</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            // Each half runs the In curve at double speed and half height, so 16t^5 is (2t)^5 / 2;
            // both halves meet at 0.5 in the middle.
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // The power alone would give 2^-10, about 0.001, at t = 0, so the start is returned
            // exactly.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                    return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return InBack(t, overshootOrAmplitude);
            case Ease.OutBack: return 1f - InBack(1f - t, overshootOrAmplitude);
            case Ease.InOutBack:
                return t < 0.5f ? InBack(2f * t, overshootOrAmplitude * 1.525f) / 2f : 1f - InBack(2f - 2f * t, overshootOrAmplitude * 1.525f) / 2f;
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return 1f - InElastic(1f - t, overshootOrAmplitude, period);
            case Ease.InOutElastic:
                return t < 0.5f ? InElastic(2f * t, overshootOrAmplitude, period) / 2f : 1f - InElastic(2f - 2f * t, overshootOrAmplitude, period) / 2f;
            default: return t;
        }
    }

    /// <summary>Finds an ease by its name, ignoring case ("linear", "OutQuad", "inoutelastic").</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        // Enum.TryParse also accepts digits, so "99" parses and only IsDefined rejects it; ease
        // then still holds 99, so read it only when the result is true.
        return !string.IsNullOrWhiteSpace(name) && Enum.TryParse(name.Trim(), ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
            r *= x;
        return r;
    }

    /// <summary>
    /// Negative while t is between 0 and s / (s + 1), about 0.63 for the default overshoot, which
    /// makes the pull-back; it is 1 at t = 1 whatever s is.
    /// </summary>
    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t == 0f || t == 1f)
            return t;
        if (period <= 0f)
            period = 0.3f;
        float s;
        if (amplitude < 1f)
        {
            amplitude = 1f;
            s = period / 4f;
        }
        else
        {
            // The shift s makes the sine term equal 1 / amplitude at t = 1, so the curve lands on
            // 1. With amplitude 1 this gives period / 4, the value set in the branch above.
            s = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        }
        t -= 1f;
        return -(amplitude * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period));
    }
}
