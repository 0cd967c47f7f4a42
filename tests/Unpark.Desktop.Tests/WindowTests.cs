using Unpark.Engine;

namespace Unpark.Desktop.Tests;

/// <summary>The size of the image the game is drawn at in a window of any shape.</summary>
public sealed class ImageSizeTests
{
    [Theory]
    // No resolution asked for: the viewport's own size.
    [InlineData(540, 960, 0, 0, 540, 960)]
    // The low preset in the default window: never drawn larger than the window to be scaled down.
    [InlineData(540, 960, 720, 1280, 540, 960)]
    [InlineData(1080, 1920, 720, 1280, 720, 1280)]
    [InlineData(1080, 1920, 1080, 1920, 1080, 1920)]
    // Landscape: the preset's width bounds the shorter side, whatever shape it was asked at.
    [InlineData(1920, 1080, 720, 1280, 1280, 720)]
    [InlineData(1920, 1080, 720, 405, 1280, 720)]
    [InlineData(1280, 720, 720, 1280, 1280, 720)]
    [InlineData(2560, 1080, 720, 1280, 1707, 720)]
    [InlineData(1, 1, 720, 1280, 1, 1)]
    public void The_resolution_asked_for_is_a_ceiling_in_the_viewports_shape(int vw, int vh, int rw, int rh, int w, int h)
    {
        (int, int)? requested = rw > 0 ? (rw, rh) : null;
        Assert.Equal((w, h), Window.ImageSize(vw, vh, requested));
    }
}

/// <summary>The window's placement kept between runs: the file, and fitting it to the monitors present.</summary>
public sealed class WindowStateTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("unpark-window-").FullName;
    readonly MemoryLogSink log = new();

    public WindowStateTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    string FilePath => Path.Combine(folder, WindowState.FileName);

    [Fact]
    public void A_saved_placement_comes_back_as_it_was_and_the_write_leaves_nothing_else()
    {
        var placement = new WindowPlacement(-300, 40, 1280, 720, true);
        WindowState.Save(folder, new WindowPlacement(1, 2, 300, 500, false));
        WindowState.Save(folder, placement);

        Assert.Equal(placement, WindowState.Load(folder));
        Assert.Equal([WindowState.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void No_file_gives_the_default_window_without_a_word()
    {
        Assert.Null(WindowState.Load(folder));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 800")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 800, \"height\": 600}")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": \"wide\", \"height\": 600, \"fullScreen\": false}")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 0, \"height\": 600, \"fullScreen\": false}")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 99999999999, \"height\": 600, \"fullScreen\": false}")]
    public void A_damaged_file_gives_the_default_window_and_a_warning(string contents)
    {
        File.WriteAllText(FilePath, contents);

        Assert.Null(WindowState.Load(folder));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(WindowState.FileName));
    }

    static readonly MonitorArea Primary = new(0, 0, 1920, 1080), Left = new(-1280, 0, 1280, 1024);

    public static TheoryData<WindowPlacement, WindowPlacement> Placements => new()
    {
        // Wholly on a monitor: kept, full screen too.
        { new(100, 80, 540, 960, true), new(100, 80, 540, 960, true) },
        { new(-1000, 50, 800, 600, false), new(-1000, 50, 800, 600, false) },
        // Hanging over an edge of the monitor its centre is on: moved wholly onto it.
        { new(1600, 100, 540, 960, false), new(1380, 100, 540, 960, false) },
        { new(-1400, -30, 800, 600, false), new(-1280, 0, 800, 600, false) },
        // Larger than its monitor: cut to it.
        { new(-1280, 0, 2000, 1500, false), new(-1280, 0, 1280, 1024, false) },
        { new(10, 10, 3000, 2000, false), new(0, 0, 1920, 1080, false) },
        // On no monitor (one unplugged since): centred on the primary.
        { new(4000, 200, 540, 960, false), new(690, 60, 540, 960, false) },
        { new(-5000, -5000, 1280, 720, true), new(320, 180, 1280, 720, true) },
        // Never smaller than the smallest window.
        { new(100, 100, 50, 60, false), new(100, 100, WindowState.MinWidth, WindowState.MinHeight, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_is_fitted_to_the_monitors_present(WindowPlacement saved, WindowPlacement expected)
    {
        Assert.Equal(expected, WindowState.Fit(saved, [Primary, Left]));
    }
}
