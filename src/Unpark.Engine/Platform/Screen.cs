using System.Numerics;

namespace Unpark.Engine;

/// <summary>An axis-aligned rectangle (x, y of its bottom-left corner, width, height).</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float X = x, Y = y, Width = width, Height = height;

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, w:{Width}, h:{Height})";
}

/// <summary>
/// The game's screen: the pixel size the game is laid out and drawn at (on the desktop the
/// window, of any shape), and the safe area. Hosts set them.
/// </summary>
public static class Screen
{
    static Rect? safeArea;

    static Screen() => ProcessState.OnReset(Reset);

    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;

    /// <summary>The part of the screen not covered by notches or bars (the whole screen on the desktop).</summary>
    public static Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        internal set => safeArea = value;
    }

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>
    /// The image size the game asked for with <see cref="SetResolution"/>, or null when it asked
    /// for none (the image is then as large as the viewport).
    /// </summary>
    public static (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>
    /// The window fills the display. The game sets it (the settings screen's switch); a host
    /// follows each change and reports changes the player made there (F11 on the desktop).
    /// Headless it is only recorded.
    /// </summary>
    public static bool FullScreen { get; set; }

    /// <summary>Whether the last <see cref="SetResolution"/> asked for full screen.</summary>
    public static bool FullScreenRequested { get; private set; }

    /// <summary>
    /// Asks for the game to be drawn at <paramref name="width"/> × <paramref name="height"/>
    /// pixels; the screen size the game sees becomes that size at once. Hosts scale the image
    /// into their viewport (and map the pointer into it); the desktop takes it as a ceiling,
    /// never drawing larger than the window, never resizes the window or switches to full
    /// screen for it, so <paramref name="fullScreen"/> is only recorded.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"ignoring screen resolution {width}×{height}: both sides must be positive");
            return;
        }
        RequestedResolution = (width, height);
        FullScreenRequested = fullScreen;
        Width = width;
        Height = height;
    }

    /// <summary>Hosts: the drawable size changed.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Hosts and tests: an explicit safe area (null for the whole screen).</summary>
    public static void SetSafeArea(Rect? area) => safeArea = area;

    static void Reset()
    {
        Width = 540; Height = 960; safeArea = null; Dpi = 96f;
        RequestedResolution = null; FullScreenRequested = false; FullScreen = false;
    }
}
