/*
 * Turns a tween's linear progress into eased progress. A script's curve name becomes an enum value
 * through Parse when the ease is set, and Apply then shapes the progress at each step. Nothing
 * here keeps state between calls.
 */
namespace Vondari.Engine.Tweening;

/// <summary>How a tween's progress (0..1 in time) turns into progress of its value.</summary>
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
    OutBack,
    OutBounce,
}

/// <summary>The curves of <see cref="Ease"/>: each maps 0 to 0 and 1 to 1.</summary>
public static class EaseCurves
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5: 0.25 gives 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
            {
                // c3 being c1 + 1 makes the curve start at 0 (1 - c3 + c1). It overshoots on the
                // way: 0.5 gives about 1.088, so setters receive values beyond 1.
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            }
            case Ease.OutBounce: return Bounce(t);
            // Linear lands here, as does an undefined enum value.
            default: return t;
        }
    }

    /// <summary>The curve named <paramref name="name"/> (as in <see cref="Ease"/>, any case); an unknown name is an error.</summary>
    public static Ease Parse(string name) =>
        Enum.TryParse<Ease>(name, ignoreCase: true, out var ease) && Enum.IsDefined(ease)
            ? ease
            : throw new ArgumentException($"no ease is called '{name}' (known: {string.Join(", ", Enum.GetNames<Ease>())})", nameof(name));

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The assignment shifts t before the second factor reads it, so both are measured from the
        // arc's lowest point, 0.75 at t = 1.5 / d.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
