/*
 * Checks when DisplayCheck.Problem refuses a window, feeding it a made-up environment and a
 * made-up answer to whether the display opens, so the rows do not depend on the machine; one more
 * test tries the real X11.CanOpen.
 */
namespace Unpark.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// The rows without DISPLAY say that opening would succeed, so their refusal can only come from
    /// the variable. An empty value counts as unset.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "", true, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", true, "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData(":9", null, false, "the X display \":9\" cannot be opened")]
    [InlineData(":0", "wayland-0", false, "the X display \":0\" cannot be opened")]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", "wayland-0", true, null)]
    public void A_window_needs_an_X_display_that_opens(string? display, string? wayland, bool opens, string? problem)
    {
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        var found = DisplayCheck.Problem(Env, _ => opens);
        if (problem is null) { Assert.Null(found); return; }
        Assert.NotNull(found);
        Assert.Contains(problem, found);
        // One line that says what to do instead.
        Assert.DoesNotContain('\n', found);
        Assert.Contains("--headless", found);
        Assert.Contains("xvfb-run", found);
    }

    [Fact]
    public void A_display_with_no_server_does_not_open() => Assert.False(X11.CanOpen(":987"));
}
