namespace Unpark.Engine;

/// <summary>
/// Easing curves by name. The numbers are stored in authored data, so they never change;
/// two names keep their historical spelling: <see cref="QuadOutIn"/> is the in-out quadratic
/// curve and <see cref="ElastinInOut"/> the in-out elastic curve.
/// </summary>
public enum EaseType
{
    Linear = 0,
    QuadIn = 1,
    QuadOut = 2,
    QuadOutIn = 3,
    CubicIn = 4,
    CubicOut = 5,
    CubicInOut = 6,
    QuartIn = 7,
    QuartOut = 8,
    QuartInOut = 9,
    QuintIn = 10,
    QuintOut = 11,
    QuintInOut = 12,
    SineIn = 13,
    SineOut = 14,
    SineInOut = 15,
    CircIn = 16,
    CircOut = 17,
    CircInOut = 18,
    ExpoIn = 19,
    ExpoOut = 20,
    ExpoInOut = 21,
    ElasticIn = 22,
    ElasticOut = 23,
    ElastinInOut = 24,
    BackIn = 25,
    BackOut = 26,
    BackInOut = 27,
    BounceIn = 28,
    BounceOut = 29,
    BounceInOut = 30,
}

/// <summary>The easing curves over normalised time.</summary>
public static class Ease
{
    const double BackOvershoot = 1.70158;
    const double BackInOutOvershoot = BackOvershoot * 1.525;
    const double ElasticPeriod = 0.3;
    const double ElasticInOutPeriod = 0.45;

    /// <summary>
    /// The curve's value at <paramref name="t"/> (clamped to 0..1): exactly 0 at 0 and exactly 1
    /// at 1. Back and elastic curves leave 0..1 in between; a NaN time gives 0. An unknown
    /// type is linear.
    /// </summary>
    public static float Evaluate(EaseType type, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        return (float)Curve(type, t);
    }

    static double Curve(EaseType type, double t) => type switch
    {
        EaseType.QuadIn => t * t,
        EaseType.QuadOut => 1 - Pow(1 - t, 2),
        EaseType.QuadOutIn => InOutPower(t, 2),
        EaseType.CubicIn => t * t * t,
        EaseType.CubicOut => 1 - Pow(1 - t, 3),
        EaseType.CubicInOut => InOutPower(t, 3),
        EaseType.QuartIn => Pow(t, 4),
        EaseType.QuartOut => 1 - Pow(1 - t, 4),
        EaseType.QuartInOut => InOutPower(t, 4),
        EaseType.QuintIn => Pow(t, 5),
        EaseType.QuintOut => 1 - Pow(1 - t, 5),
        EaseType.QuintInOut => InOutPower(t, 5),
        EaseType.SineIn => 1 - Math.Cos(t * Math.PI / 2),
        EaseType.SineOut => Math.Sin(t * Math.PI / 2),
        EaseType.SineInOut => -(Math.Cos(Math.PI * t) - 1) / 2,
        EaseType.CircIn => 1 - Math.Sqrt(1 - t * t),
        EaseType.CircOut => Math.Sqrt(1 - (t - 1) * (t - 1)),
        EaseType.CircInOut => t < 0.5
            ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2
            : (Math.Sqrt(1 - Pow(2 - 2 * t, 2)) + 1) / 2,
        EaseType.ExpoIn => Math.Pow(2, 10 * t - 10),
        EaseType.ExpoOut => 1 - Math.Pow(2, -10 * t),
        EaseType.ExpoInOut => t < 0.5
            ? Math.Pow(2, 20 * t - 10) / 2
            : (2 - Math.Pow(2, 10 - 20 * t)) / 2,
        EaseType.ElasticIn => -Math.Pow(2, 10 * (t - 1)) * ElasticWave(t - 1, ElasticPeriod),
        EaseType.ElasticOut => Math.Pow(2, -10 * t) * ElasticWave(t, ElasticPeriod) + 1,
        // The in-out period is measured on the doubled time of each half.
        EaseType.ElastinInOut => t < 0.5
            ? -0.5 * Math.Pow(2, 10 * (2 * t - 1)) * ElasticWave(2 * t - 1, ElasticInOutPeriod)
            : 0.5 * Math.Pow(2, -10 * (2 * t - 1)) * ElasticWave(2 * t - 1, ElasticInOutPeriod) + 1,
        EaseType.BackIn => t * t * ((BackOvershoot + 1) * t - BackOvershoot),
        EaseType.BackOut => 1 + Pow(t - 1, 2) * ((BackOvershoot + 1) * (t - 1) + BackOvershoot),
        EaseType.BackInOut => t < 0.5
            ? Pow(2 * t, 2) * ((BackInOutOvershoot + 1) * 2 * t - BackInOutOvershoot) / 2
            : (Pow(2 * t - 2, 2) * ((BackInOutOvershoot + 1) * (2 * t - 2) + BackInOutOvershoot) + 2) / 2,
        EaseType.BounceIn => 1 - BounceOut(1 - t),
        EaseType.BounceOut => BounceOut(t),
        EaseType.BounceInOut => t < 0.5
            ? (1 - BounceOut(1 - 2 * t)) / 2
            : (1 + BounceOut(2 * t - 1)) / 2,
        _ => t,
    };

    static double Pow(double x, int n)
    {
        double r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    /// <summary>Accelerates over the first half with t^n, mirrored over the second.</summary>
    static double InOutPower(double t, int n) => t < 0.5
        ? Pow(2, n - 1) * Pow(t, n)
        : 1 - Pow(2 - 2 * t, n) / 2;

    /// <summary>The oscillation of the elastic curves; amplitude 1, phase shift of a quarter period.</summary>
    static double ElasticWave(double x, double period) =>
        Math.Sin((x - period / 4) * (2 * Math.PI) / period);

    static double BounceOut(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
