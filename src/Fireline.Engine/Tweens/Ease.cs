namespace Fireline.Engine;

/// <summary>How a tween's progress (0..1 of its duration) maps to progress of its value.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    OutBounce,
    /// <summary>Blinks between the start and the end value a few times, then settles on the end.</summary>
    Flash,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs backwards.</summary>
    Yoyo,
}

public static class Easing
{
    /// <summary>The curve of tweens that set none. Out-quad starts quick and settles gently, which reads well on bars and fades.</summary>
    public const Ease Default = Ease.OutQuad;

    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Flashes (end-start-end blinks) of <see cref="Ease.Flash"/> when none is given.</summary>
    public const int DefaultFlashes = 2;

    /// <summary>
    /// Eased progress for linear progress <paramref name="t"/> in 0..1; 0 maps to 0 and 1 maps to 1 exactly.
    /// <paramref name="amount"/> is the overshoot of the back eases or the number of flashes of <see cref="Ease.Flash"/>;
    /// NaN takes the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amount = float.NaN)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InBack: { float s = float.IsNaN(amount) ? DefaultOvershoot : amount; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = float.IsNaN(amount) ? DefaultOvershoot : amount; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                float s = (float.IsNaN(amount) ? DefaultOvershoot : amount) * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.OutBounce: return Bounce(t);
            case Ease.Flash: return Flash(t, float.IsNaN(amount) ? DefaultFlashes : amount);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // A triangle wave with an odd number of legs (up, down, up, ...) so the last leg lands on the end value.
    private static float Flash(float t, float flashes)
    {
        int n = Math.Max(1, (int)MathF.Round(flashes));
        int legs = 2 * n + 1;
        float x = t * legs;
        int leg = Math.Min((int)x, legs - 1);
        float f = x - leg;
        return (leg & 1) == 0 ? f : 1f - f;
    }
}
