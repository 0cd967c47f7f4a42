/*
 * Checks the engine's static platform layer in a headless run: which addresses it opens, how the
 * screen size reacts to a request, and what a runtime reset restores. xUnit builds the class anew
 * for each test case, so each one gets its own HeadlessHost and disposes it at the end. The tests
 * act on static members such as Engine.Platform and Screen, and rely on the new host to start them
 * from known values, such as a 540×960 screen.
 */
using Unpark.Engine;

namespace Unpark.Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("https://example.org/terms", true)]
    [InlineData("http://example.org/privacy?lang=en", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("example.org/terms", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opened)
    {
        var platform = Assert.IsType<HeadlessPlatform>(Engine.Platform.Current);
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], platform.OpenedUrls);
    }

    [Fact]
    public void An_engine_reset_brings_back_an_online_headless_platform()
    {
        // The state checked below is disturbed first; otherwise the checks would pass even if the
        // reset did nothing.
        var offline = new HeadlessPlatform { Offline = true };
        Engine.Platform.Current = offline;
        Engine.Platform.SleepTimeout = Engine.Platform.NeverSleep;
        WebRequest.DefaultTimeout = 0.25f;
        Analytics.CustomEvent("left over", null);
        Assert.Equal(NetworkReachability.NotReachable, Engine.Platform.Reachability);

        Runtime.Reset();

        Assert.NotSame(offline, Engine.Platform.Current);
        Assert.Equal(NetworkReachability.ViaLocalArea, Engine.Platform.Reachability);
        Assert.Equal(Engine.Platform.SystemSetting, Engine.Platform.SleepTimeout);
        Assert.Equal(WebRequest.StandardTimeout, WebRequest.DefaultTimeout);
        Assert.Empty(Analytics.Events);
    }

    [Theory]
    [InlineData(0, 1280)]
    [InlineData(720, -1)]
    public void A_resolution_without_area_is_ignored(int width, int height)
    {
        Screen.SetResolution(width, height, true);
        // One side that is zero or negative voids the whole request: 720 is not kept when the
        // height is -1.
        Assert.Null(Screen.RequestedResolution);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_requested_resolution_becomes_the_screen_size_until_the_engine_is_reset()
    {
        Screen.SetResolution(720, 1280, true);
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        Assert.Equal((720, 1280), Screen.RequestedResolution);

        Runtime.Reset();
        Assert.Null(Screen.RequestedResolution);
        Assert.False(Screen.FullScreenRequested);
    }
}
