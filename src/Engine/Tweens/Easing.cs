namespace TapTree.Engine.Tweens;

/// <summary>Shapes of a tween's progress over its duration.</summary>
public enum Easing
{
    Linear,
    OutQuad,
    InBack,
    OutBack,
    InOutCirc,
    InOutSine,
}

public static class Curves
{
    /// <summary>What a tween uses unless told otherwise: a gentle slow-down at the end.</summary>
    public const Easing Default = Easing.OutQuad;

    // Overshoot of the back curves (about 10 % past the ends).
    private const float Back = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/> in [0, 1]; the back curves leave [0, 1] in between.</summary>
    public static float Evaluate(Easing easing, float t)
    {
        switch (easing)
        {
            case Easing.OutQuad:
                return t * (2f - t);
            case Easing.InBack:
                return t * t * ((Back + 1f) * t - Back);
            case Easing.OutBack:
            {
                var u = t - 1f;
                return 1f + u * u * ((Back + 1f) * u + Back);
            }
            case Easing.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            case Easing.InOutSine:
                return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            default:
                return t;
        }
    }
}
