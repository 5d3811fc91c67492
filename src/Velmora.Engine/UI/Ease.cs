/*
 * Maps linear progress to eased progress with stateless arithmetic, so a caller can blend a value
 * by the returned factor. Evaluate clamps its input and picks one formula per EaseType; only
 * OutBounce needs a helper, Bounce, which relies on that clamp. Results can leave 0..1 for the
 * Back and OutElastic curves.
 */
namespace Velmora.Engine.UI;

public enum EaseType
{
    Immediate, Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    OutBounce, OutElastic,
}

/// <summary>Easing curves on 0..1 (0 maps to 0 and 1 to 1).</summary>
public static class Ease
{
    public static float Evaluate(EaseType type, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (type)
        {
            // Gives 1 even at t = 0, so the end value applies from the first evaluation.
            case EaseType.Immediate: return 1f;
            case EaseType.Linear: return t;
            case EaseType.InQuad: return t * t;
            case EaseType.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5 and mirror each other: t = 0.25 gives 0.125, t = 0.75 gives
            // 0.875.
            case EaseType.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case EaseType.InCubic: return t * t * t;
            case EaseType.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case EaseType.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case EaseType.InQuart: return t * t * t * t;
            case EaseType.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case EaseType.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case EaseType.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Without the test, t = 0 would give 2^-10, about 0.001, and not an exact 0.
            case EaseType.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case EaseType.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case EaseType.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Dips below 0 before rising: t = 0.5 gives about -0.088.
            case EaseType.InBack: return c3 * t * t * t - c1 * t * t;
            case EaseType.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case EaseType.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case EaseType.OutBounce: return Bounce(t);
            case EaseType.OutElastic:
                // At t = 1 the formula alone would end near 1.0005.
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            // An undefined enum value behaves as Linear.
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Four parabolas that meet at 1, since n1 equals d1 squared. For t = 0.5 the second
        // applies: the shifted t is about -0.045, giving 0.0156 + 0.75 = 0.7656.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
