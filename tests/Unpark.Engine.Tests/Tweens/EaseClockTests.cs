/*
 * Checks EaseClock, which adds up step times and turns them into an eased value between two ends.
 * A test builds a clock with a duration, feeds it through Step and reads Value, Elapsed, Fraction
 * and IsRunning in between. Only the start-frame test runs a HeadlessHost, because there the frame
 * in which the clock was started decides whether a step counts.
 */
using System.Numerics;

namespace Unpark.Engine.Tests.Tweens;

public sealed class EaseClockTests
{
    // From 0 to 10 over 1 s: the value after each step, and the clock runs until the last one.
    public static TheoryData<string, EaseType, float[], float[]> Runs => new()
    {
        { "linear, landing on the duration", EaseType.Linear, [0.25f, 0.25f, 0.25f, 0.25f], [2.5f, 5, 7.5f, 10] },
        { "quadratic in", EaseType.QuadIn, [0.5f, 0.5f], [2.5f, 10] },
        { "sine out", EaseType.SineOut, [0.5f, 0.5f], [7.0710678f, 10] },
        { "back out overshoots before its end", EaseType.BackOut, [0.5f, 0.6f], [10.876975f, 10] },
        { "a step past the duration ends on the end value", EaseType.Linear, [0.3f, 0.3f, 0.3f, 0.3f], [3, 6, 9, 10] },
        { "one long step", EaseType.QuadOut, [5f], [10] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Eases_each_step_and_stops_on_the_end_value_at_the_first_step_at_or_past_the_duration(
        string run, EaseType ease, float[] steps, float[] values)
    {
        var clock = new EaseClock(1f, ease);
        for (int i = 0; i < steps.Length; i++)
        {
            // The step that reaches the duration still returns true: the fourth step of 0.3 takes
            // the time to 1.2, ends the clock and must yield 10, not 12.
            Assert.True(clock.Step(steps[i]), run);
            Assert.Equal(values[i], clock.Value(0f, 10f), 4);
            Assert.Equal(i < steps.Length - 1, clock.IsRunning);
        }
        Assert.False(clock.Step(0.1f), "a stopped clock stepped on");
        Assert.Equal(10f, clock.Value(0f, 10f));
    }

    [Fact]
    public void The_end_value_is_exact_though_its_arithmetic_would_miss_it_and_the_fraction_runs_past_one()
    {
        // 1e10 + (1 − 1e10) · 1 is 0 in single precision.
        var clock = new EaseClock(0.5f, EaseType.SineInOut);
        clock.Step(0.3f);
        // This step overruns to 0.6 of 0.5 s. Elapsed and Fraction (0.6 / 0.5 = 1.2) keep the
        // excess, while Value returns the end itself.
        clock.Step(0.3f);

        Assert.Equal(1f, clock.Value(1e10f, 1f));
        Assert.Equal(new Vector3(1, 2, 3), clock.Value(new Vector3(1e10f, -1e10f, 1e10f), new Vector3(1, 2, 3)));
        Assert.Equal(1.2f, clock.Fraction, 5);
        Assert.Equal(0.6f, clock.Elapsed, 5);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.25f)]
    public void A_clock_that_skips_its_start_frame_counts_from_the_next_one(bool skip, float afterStartFrame)
    {
        using var host = new HeadlessHost(new HostOptions { FrameDelta = 0.25 });
        host.Step();
        // Created during frame 1, so the first Step below falls in the clock's start frame and is
        // refused when skip is set.
        var clock = new EaseClock(1f, EaseType.Linear, skipStartFrame: skip);

        Assert.Equal(!skip, clock.Step(0.25f));
        Assert.Equal(afterStartFrame, clock.Elapsed);
        host.Step();
        Assert.True(clock.Step(0.25f));
        Assert.Equal(afterStartFrame + 0.25f, clock.Elapsed);

        // A restart skips its own start frame again.
        clock.Start(1f, EaseType.Linear, skipStartFrame: skip);
        Assert.Equal(!skip, clock.Step(0.25f));
    }

    [Fact]
    public void Stopping_gives_the_end_value_and_a_never_started_clock_is_stopped()
    {
        var clock = new EaseClock(1f);
        clock.Step(0.5f);
        clock.Stop();

        Assert.False(clock.IsRunning);
        Assert.Equal(4f, clock.Value(2f, 4f));
        Assert.False(new EaseClock().Step(1f));
        Assert.Equal(4f, new EaseClock().Value(2f, 4f));
    }

    /// <summary>
    /// NaN is not less than zero, so a check for negative values alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_must_be_finite_and_not_negative(float duration) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new EaseClock(duration));
}
