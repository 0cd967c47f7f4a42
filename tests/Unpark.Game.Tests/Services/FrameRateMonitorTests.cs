/*
 * Steps a headless host at a fixed frame time and checks that the overlay's label turns from its
 * placeholder into an average.
 */
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class FrameRateMonitorTests
{
    [Theory]
    [InlineData(0.02, "20.0 ms  50 fps")]
    [InlineData(1.0 / 60, "16.7 ms  60 fps")]
    [InlineData(0.1, "100.0 ms  10 fps")]
    public void The_readout_shows_the_average_frame_time_of_each_half_second(double frameDelta, string expected)
    {
        using var host = new HeadlessHost(new HostOptions { FrameDelta = frameDelta });
        var overlay = FrameRateOverlay.Build(null);
        var label = overlay.GetComponentInChildren<Text>(includeInactive: true)!;
        overlay.SetActive(true);

        // 0.25 s falls short of the first half second; 0.3 s more passes it, and 0.02 s frames
        // then read 20.0 ms, 50 fps.
        host.StepSeconds(0.25);
        Assert.Equal("-- ms", label.Content);
        host.StepSeconds(0.3);
        Assert.Equal(expected, label.Content);
    }
}
