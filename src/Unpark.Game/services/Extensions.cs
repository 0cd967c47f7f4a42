using System.Globalization;
using System.Numerics;

namespace Unpark.Game.Services;

/// <summary>Short number and time texts, a 2D rotation and an in-place shuffle.</summary>
public static class Extensions
{
    /// <summary>12345 → "12K", 12345678 → "12M"; below 10,000 the number with group separators.</summary>
    public static string ToShortNumber(this int value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (value > 99_999_999) return (value / 1_000_000).ToString("#,0M", culture);
        if (value >= 10_000_000) return (value / 1_000_000).ToString("0.#", culture) + "M";
        if (value >= 100_000) return (value / 1_000).ToString("#,0K", culture);
        if (value >= 10_000) return (value / 1_000).ToString("0.#", culture) + "K";
        return value.ToString("#,0", culture);
    }

    /// <summary>Like the integer form, with one decimal kept in the 10K and 10M bands: 12345 → "12.3K".</summary>
    public static string ToShortNumber(this float value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (value >= 1e8f) return (value / 1e6f).ToString("#,0M", culture);
        if (value >= 1e7f) return (value / 1e6f).ToString("0.#", culture) + "M";
        if (value >= 1e5f) return (value / 1e3f).ToString("#,0K", culture);
        if (value >= 1e4f) return (value / 1e3f).ToString("0.#", culture) + "K";
        return value.ToString("#,0", culture);
    }

    /// <summary>Whole seconds as mm:ss, or hh:mm:ss from an hour on (75 → "01:15", 3725 → "01:02:05").</summary>
    public static string ToTime(this double timeInSecond)
    {
        long t = (long)timeInSecond;
        long h = t / 3600, m = t % 3600 / 60, s = t % 60;
        var culture = CultureInfo.InvariantCulture;
        if (t < 3600) return string.Create(culture, $"{m:00}:{s:00}");
        return string.Create(culture, $"{(h < 10 ? "0" : "")}{h}:{m:00}:{s:00}");
    }

    /// <summary>The vector turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float a = degrees * 0.017453292f;
        float sin = MathF.Sin(a), cos = MathF.Cos(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Shuffles the list in place (Fisher–Yates) with the game's random source.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = XRandom.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
