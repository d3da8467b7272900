namespace Tweening;

/// <summary>
/// Shapes of the in-between frames. Every ease maps 0 to 0 and 1 to 1 exactly; Back and Elastic
/// overshoot in between. <see cref="Default"/> stands for <see cref="TweenSettings.defaultEase"/>,
/// which is <see cref="OutQuad"/> unless changed: a gentle slow-down that suits UI pops and moves.
/// </summary>
public enum Ease
{
    /// <summary>The library-wide default (<see cref="TweenSettings.defaultEase"/>, OutQuad out of the box).</summary>
    Default = 0,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The ease formulas, usable on their own (t from 0 to 1).</summary>
public static class EaseMath
{
    /// <summary>Overshoot of the Back eases when none is given (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Period of the Elastic eases when none is given, as a share of the duration.</summary>
    public const float DefaultPeriod = 0.3f;

    const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// Value of an ease at t. overshoot is the Back overshoot, or the Elastic amplitude (at least 1);
    /// period is the Elastic period; NaN picks each ease's own default. t outside 0..1 is clamped.
    /// </summary>
    public static float evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (ease == Ease.Default) ease = TweenSettings.defaultEase;
        float back = float.IsNaN(overshoot) ? DefaultOvershoot : overshoot;
        float amp = float.IsNaN(overshoot) ? 1f : overshoot;
        float per = float.IsNaN(period) ? DefaultPeriod : period;
        switch (ease)
        {
            case Ease.Default: // a default of Default: fall back to the built-in one
            case Ease.OutQuad: return t * (2f - t);
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(1f - u * u) + 1f); }
            case Ease.InBack: return backIn(t, back);
            case Ease.OutBack: return 1f - backIn(1f - t, back);
            case Ease.InOutBack:
            {
                float s = back * 1.525f;
                return t < 0.5f ? 0.5f * backIn(2f * t, s) : 1f - 0.5f * backIn(2f - 2f * t, s);
            }
            case Ease.InElastic: return elasticIn(t, amp, per);
            case Ease.OutElastic: return 1f - elasticIn(1f - t, amp, per);
            case Ease.InOutElastic:
                return t < 0.5f ? 0.5f * elasticIn(2f * t, amp, per * 1.5f)
                                : 1f - 0.5f * elasticIn(2f - 2f * t, amp, per * 1.5f);
            case Ease.InBounce: return 1f - bounceOut(1f - t);
            case Ease.OutBounce: return bounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - bounceOut(1f - 2f * t)) : 0.5f * (1f + bounceOut(2f * t - 1f));
            default: return t;
        }
    }

    static float backIn(float t, float s) => t * t * ((s + 1f) * t - s);

    static float elasticIn(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = DefaultPeriod;
        float a = amplitude < 1f ? 1f : amplitude;
        float shift = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * (2f * MathF.PI) / period));
    }

    static float bounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
