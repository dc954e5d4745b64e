/*
 * Evaluate turns linear progress into eased progress with one closed formula per ease, holding no
 * state. The ends are settled before the switch, so the formulas only see t strictly between 0 and
 * 1.
 */
namespace Tabrin.Engine.Motion;

/// <summary>How a tween's progress (0..1 in time) becomes progress in value.</summary>
public enum Ease
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    SineIn, SineOut, SineInOut,
    BackOut,
    BounceOut,
}

public static class Easing
{
    /// <summary>The eased value of t (clamped to 0..1 first); 0 maps to 0 and 1 to 1 for every ease
    /// (BackOut overshoots in between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation so that NaN also gives 0.
        if (!(t > 0)) return 0f;
        if (t >= 1) return 1f;
        switch (ease)
        {
            case Ease.QuadIn: return t * t;
            case Ease.QuadOut: return t * (2f - t);
            // The second half mirrors the first: 0.75 gives 1 - 0.5² / 2 = 0.875, as 0.25 gives
            // 0.125.
            case Ease.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.CubicIn: return t * t * t;
            case Ease.CubicOut: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.BackOut:
            {
                // c3 must stay c1 + 1: near t = 0, u is -1 and 1 - c3 + c1 comes to 0, so the
                // curve starts without a jump.
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.BounceOut: return BounceOut(t);
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    private static float BounceOut(float t)
    {
        // Four parabolas, each shifted to its own low point. As n equals d squared, the first
        // reaches 1 at t = 1/d, where the next also starts at 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
