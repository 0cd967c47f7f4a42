/*
 * Checks which vibration requests get through to the platform, by running each one against a
 * headless platform and comparing the lengths it recorded.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Audio;

public class VibrationTests
{
    /// <summary>
    /// The calls are wrapped in delegates so that they run only after the test has installed its
    /// own platform.
    /// </summary>
    public static TheoryData<Action, long[]> Calls => new()
    {
        { () => Vibration.Vibrate(30), [30] },
        { () => Vibration.Vibrate(), [Vibration.DEFAULT_MILLISECONDS] },
        { () => { Vibration.Vibrate(0); Vibration.Vibrate(-5); }, [] },
        { () => { Vibration.Vibrate([0, 40, 60, 40], -1); Vibration.Cancel(); }, [] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Only_a_positive_length_reaches_the_platform(Action call, long[] vibrations)
    {
        using var host = new HeadlessHost();
        var platform = new HeadlessPlatform();
        Platform.Current = platform;

        call();

        Assert.Equal(vibrations, platform.Vibrations);
        Assert.False(Vibration.HasVibrator());
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(4)]
    public void A_pattern_repeated_from_outside_itself_is_refused(int repeat)
    {
        // The pattern has indices 0 to 3 and −1 is accepted above, so −2 and 4 are the nearest
        // values outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => Vibration.Vibrate([0, 40, 60, 40], repeat));
    }
}
