/*
 * Turns a tween's progress, normally 0 to 1, into the eased fraction its value is set from.
 * Tween.Goto works out the progress within the current loop, passes it to Easing.Apply with the
 * tween's Ease, and hands the result to the tween's own Apply. No state is kept between calls.
 */
namespace Whisker.Engine.Motion;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    /// <summary>The ease of every tween that names none.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float Back = 1.70158f;

    /// <summary>
    /// Does not clamp t, and the Back and elastic curves leave 0 to 1 on the way, so appliers must
    /// accept such values.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine:
                return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack:
                return (Back + 1) * t * t * t - Back * t * t;
            case Ease.OutBack:
                {
                    // Runs from -1 to 0, so the curve ends on 1 after peaking near 1.1 at t of
                    // about 0.58.
                    float u = t - 1;
                    return 1 + (Back + 1) * u * u * u + Back * u * u;
                }
            case Ease.InOutBack:
                {
                    const float c = Back * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                        : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
                }
            case Ease.InBounce:
                return 1 - Bounce(1 - t);
            case Ease.OutBounce:
                return Bounce(t);
            case Ease.OutElastic:
                // Without the guard, t = 1 would give about 1.0005 and miss the end value.
                return t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default:
                return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        // The assignment shifts t before the second factor reads it, which squares the shifted
        // value: t = 0.5 becomes about -0.045 and gives 0.7656.
        if (t < 2 / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5 / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
