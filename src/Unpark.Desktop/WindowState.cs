using System.Text.Json;
using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>Where the window was: its client area in screen coordinates (top-left origin) and whether it filled the display.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>A monitor's area in screen coordinates (top-left origin).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// The window's size, position and full screen, kept between runs in a small JSON file in the
/// data folder. A missing file means the default window; a damaged one is logged and means the
/// same. The placement read back is fitted to the monitors present before it is used.
/// </summary>
internal static class WindowState
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the host allows (and so the smallest restored).</summary>
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>The saved placement in <paramref name="folder"/>, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var placement = new WindowPlacement(
                root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
                root.GetProperty("fullScreen").GetBoolean());
            if (placement.Width <= 0 || placement.Height <= 0) throw new FormatException($"size {placement.Width}×{placement.Height}");
            return placement;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window placement {path} is unreadable ({e.Message}); using the default window");
            return null;
        }
    }

    /// <summary>Writes <paramref name="placement"/> to <paramref name="folder"/> at once, whole or not at all; a failure is logged.</summary>
    public static void Save(string folder, WindowPlacement placement)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                json.WriteStartObject();
                json.WriteNumber("x", placement.X);
                json.WriteNumber("y", placement.Y);
                json.WriteNumber("width", placement.Width);
                json.WriteNumber("height", placement.Height);
                json.WriteBoolean("fullScreen", placement.FullScreen);
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the window placement to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// <paramref name="saved"/> fitted to <paramref name="monitors"/> (the primary first): a
    /// window whose centre is on a monitor stays on it, cut to its size and moved wholly onto it;
    /// one whose centre is on none (a monitor unplugged since) is centred on the primary, cut to
    /// its size. The size never goes under the host's smallest window. With no monitor known the
    /// placement is left as it is.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement saved, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return saved;
        int cx = saved.X + saved.Width / 2, cy = saved.Y + saved.Height / 2;
        var monitor = monitors[0];
        bool onScreen = false;
        foreach (var m in monitors)
            if (m.Contains(cx, cy)) { monitor = m; onScreen = true; break; }

        int w = Math.Max(MinWidth, Math.Min(saved.Width, monitor.Width));
        int h = Math.Max(MinHeight, Math.Min(saved.Height, monitor.Height));
        int x, y;
        if (onScreen)
        {
            x = Math.Clamp(saved.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w));
            y = Math.Clamp(saved.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h));
        }
        else
        {
            x = monitor.X + (monitor.Width - w) / 2;
            y = monitor.Y + (monitor.Height - h) / 2;
        }
        return new WindowPlacement(x, y, w, h, saved.FullScreen);
    }
}

/// <summary>
/// The real window's side of <see cref="WindowState"/>: puts the window back where it was at
/// start, keeps track of where the player puts it, and saves that when the window closes. Full
/// screen keeps the windowed placement from before it, so leaving full screen next time gives
/// that window back.
/// </summary>
internal static class WindowMemory
{
    // Frames to let the window settle after a change of full screen before its size counts again.
    const int SETTLE_FRAMES = 30;

    static WindowPlacement windowed = new(0, 0, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, false);
    static bool known, wasFullScreen;
    static int settle;

    /// <summary>Places the window as it was last time (fitted to the monitors present); with nothing saved it stays as opened.</summary>
    public static void Restore()
    {
        var position = Raylib_cs.Raylib.GetWindowPosition();
        windowed = new((int)position.X, (int)position.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), false);
        known = true;
        if (WindowState.Load(DataFolder.Path) is not { } saved) return;
        var placed = WindowState.Fit(saved, Monitors());
        Raylib_cs.Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib_cs.Raylib.SetWindowPosition(placed.X, placed.Y);
        windowed = placed with { FullScreen = false };
        if (placed.FullScreen) Screen.FullScreen = true;
        Log.Info($"window restored at {placed.X},{placed.Y} {placed.Width}×{placed.Height}{(placed.FullScreen ? ", full screen" : "")}");
    }

    /// <summary>Each frame: notes the windowed placement while the window is neither full screen, minimized nor settling.</summary>
    public static void Track()
    {
        bool fullScreen = Screen.FullScreen;
        if (fullScreen != wasFullScreen) { wasFullScreen = fullScreen; settle = SETTLE_FRAMES; }
        if (settle > 0) { settle--; return; }
        if (fullScreen || Raylib_cs.Raylib.IsWindowMinimized()) return;
        var position = Raylib_cs.Raylib.GetWindowPosition();
        windowed = new((int)position.X, (int)position.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), false);
    }

    /// <summary>Writes the placement to the data folder (call while the window is still open).</summary>
    public static void Save()
    {
        if (!known) return;
        WindowState.Save(DataFolder.Path, windowed with { FullScreen = Screen.FullScreen });
    }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0, n = Raylib_cs.Raylib.GetMonitorCount(); i < n; i++)
        {
            var p = Raylib_cs.Raylib.GetMonitorPosition(i);
            list.Add(new((int)p.X, (int)p.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}

/// <summary>The window's icon, drawn here: a white parking "P" on a blue sign with a small red car parked under it.</summary>
internal static class WindowIcon
{
    public const int SIZE = 64;

    public static void Apply()
    {
        var image = Draw();
        try { Raylib_cs.Raylib.SetWindowIcon(image); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    static Raylib_cs.Image Draw()
    {
        var clear = new Raylib_cs.Color(0, 0, 0, 0);
        var blue = new Raylib_cs.Color(33, 118, 222, 255);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var red = new Raylib_cs.Color(226, 58, 52, 255);
        var glass = new Raylib_cs.Color(170, 214, 240, 255);
        var tyre = new Raylib_cs.Color(30, 30, 36, 255);
        var image = Raylib_cs.Raylib.GenImageColor(SIZE, SIZE, clear);
        // The sign: a square with its corners rounded off by four circles.
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 8, 2, 48, 56, blue);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 2, 8, 60, 44, blue);
        foreach (var (x, y) in new[] { (8, 8), (55, 8), (8, 51), (55, 51) }) Raylib_cs.Raylib.ImageDrawCircle(ref image, x, y, 6, blue);
        // The "P": a stem and a bowl with a hole.
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 18, 10, 9, 34, white);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 18, 10, 16, 20, white);
        Raylib_cs.Raylib.ImageDrawCircle(ref image, 34, 20, 10, white);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 27, 16, 7, 8, blue);
        Raylib_cs.Raylib.ImageDrawCircle(ref image, 34, 20, 4, blue);
        // The car, seen from the side, across the sign's foot.
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 22, 44, 34, 10, red);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 29, 37, 18, 8, red);
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 32, 39, 12, 5, glass);
        Raylib_cs.Raylib.ImageDrawCircle(ref image, 30, 55, 5, tyre);
        Raylib_cs.Raylib.ImageDrawCircle(ref image, 48, 55, 5, tyre);
        return image;
    }
}
