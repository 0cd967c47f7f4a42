using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// A thin front over the device's vibrator. Lengths go to the platform, which does nothing where
/// there is no vibrator (computers); the vibrator's own calls (patterns, cancel, the query) have
/// nothing to reach on the platforms this game runs on. Callers check
/// <see cref="AudioController.IsVibrationEnabled"/> first: this class does not look at the switch.
/// </summary>
public static class Vibration
{
    /// <summary>Length of the plain <see cref="Vibrate()"/>, milliseconds.</summary>
    public const long DEFAULT_MILLISECONDS = 100;

    /// <summary>The platform's default short vibration.</summary>
    public static void Vibrate() => Vibrate(DEFAULT_MILLISECONDS);

    /// <summary>Vibrates for <paramref name="milliseconds"/>; a length of 0 or less does nothing.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (milliseconds > 0) Platform.Current.Vibrate(milliseconds);
    }

    /// <summary>Whether the device's vibrator service reports a vibrator; none can be asked here.</summary>
    public static bool HasVibrator() => false;

    /// <summary>
    /// A pattern of alternating off and on lengths in milliseconds, repeated from index
    /// <paramref name="repeat"/> (−1 = once). Only a vibrator service plays patterns, and none
    /// is reachable here, so the pattern is checked and nothing happens.
    /// </summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (repeat < -1 || repeat >= pattern.Length) throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "repeat must be -1 or an index into the pattern");
    }

    /// <summary>Stops a running vibration; the lengths given to the platform are short and end on their own.</summary>
    public static void Cancel() { }
}
