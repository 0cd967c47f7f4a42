using System.Numerics;
using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>
/// The windowed run: one explicit loop around the engine. It owns the window, the mouse and
/// keys, drawing and sound; everything else happens inside <see cref="Runtime.RunFrame"/>.
/// </summary>
internal static class DesktopHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public static int Run(CommandLine options)
    {
        Runtime.Reset();
        var scene = Startup.Prepare(options);
        if (scene is null) return 2;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Unpark");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(270, 480);
        Audio.RaylibAudio.Start();
        try
        {
            using var frame = new DesktopFrame();
            Window.Update();
            Runtime.Begin();
            Runtime.LoadFirstScene(scene);
            Log.Info($"data folder: {DataFolder.Path}");

            bool focused = true, minimized = false;
            for (int n = 0; !Raylib.WindowShouldClose(); n++)
            {
                ApplyFrameRate();
                Window.Update();
                PointerInput.Poll();
                KeyInput.Poll();

                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; Runtime.NotifyFocus(focused); }
                bool nowMinimized = Raylib.IsWindowMinimized();
                if (nowMinimized != minimized) { minimized = nowMinimized; Runtime.NotifyPause(minimized); }

                bool last = options.Frames is { } limit && n + 1 >= limit;
                frame.ScreenshotPath = last ? options.Screenshot : null;
                double dt = options.FrameDelta ?? Raylib.GetFrameTime();
                Runtime.RunFrame(dt, frame);
                if (last || Application.QuitRequested) break;
            }
            Runtime.Shutdown();
            LogFile.Close();
        }
        finally
        {
            Audio.RaylibAudio.Stop();
            Raylib.CloseWindow();
        }
        return 0;
    }

    static int appliedFps = int.MinValue;

    /// <summary>Keeps raylib's frame cap in step with the game's target (60 when it asks for none).</summary>
    static void ApplyFrameRate()
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }
}

/// <summary>
/// The window and the game's viewport in it. The game is laid out for a portrait phone, so a
/// window much wider than a phone gets a centred portrait viewport; the engine's screen size is
/// the viewport's.
/// </summary>
internal static class Window
{
    /// <summary>Widest aspect (width / height) used as is; wider windows get a 9:16 column.</summary>
    const float MaxAspect = 0.75f;

    /// <summary>The viewport in window pixels (top-left origin, as raylib draws).</summary>
    public static Rectangle Viewport { get; private set; }

    public static void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float vw = w, vx = 0;
        if (w > h * MaxAspect)
        {
            vw = MathF.Round(h * 9f / 16f);
            vx = MathF.Floor((w - vw) / 2f);
        }
        Viewport = new Rectangle(vx, 0, vw, h);
        Screen.SetSize((int)vw, h);
    }

    /// <summary>Window pixel (top-left origin) to game screen pixel (viewport, bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 window) =>
        new(window.X - Viewport.X, Viewport.Height - (window.Y - Viewport.Y));
}

/// <summary>The mouse as the primary pointer.</summary>
internal static class PointerInput
{
    static bool held;
    static Vector2 last = new(float.NaN);

    public static void Poll()
    {
        var p = Window.ToScreen(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !held) Input.Enqueue(PointerEventKind.Down, p);
        else if (p != last) Input.Enqueue(PointerEventKind.Move, p);
        if (!down && held) Input.Enqueue(PointerEventKind.Up, p);
        held = down;
        last = p;
    }
}

/// <summary>The keys the game reads.</summary>
internal static class KeyInput
{
    static readonly (KeyboardKey Raylib, Key Game)[] keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    public static void Poll()
    {
        foreach (var (rk, gk) in keys)
        {
            if (Raylib.IsKeyPressed(rk)) Input.EnqueueKey(gk, true);
            if (Raylib.IsKeyReleased(rk)) Input.EnqueueKey(gk, false);
        }
    }
}

/// <summary>Draws one frame: the 3D scene, then the screen-space UI, and takes the screenshot.</summary>
internal sealed class DesktopFrame : IFrameRenderer, IDisposable
{
    readonly UI.UiRenderer ui = new();
    readonly Rendering.SceneRenderer scene;

    public DesktopFrame() { scene = new Rendering.SceneRenderer(ui); }

    /// <summary>When set, this frame is written to that PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    public void Render()
    {
        scene.BeforeDrawing();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
        scene.Draw(Window.Viewport);
        scene.DrawOverlay(Window.Viewport);
        if (ScreenshotPath is { } path) Screenshot.Write(path, Window.Viewport);
        Raylib.EndDrawing();
    }

    public void Dispose() { scene.Dispose(); ui.Dispose(); }
}

/// <summary>Writes the game's viewport of the current frame to a PNG.</summary>
internal static class Screenshot
{
    public static void Write(string path, Rectangle viewport)
    {
        Rlgl.DrawRenderBatchActive(); // everything queued must be on screen before reading it back
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if ((int)viewport.Width != image.Width || (int)viewport.Height != image.Height)
                Raylib.ImageCrop(ref image, viewport);
            // Export to a temporary name and rename, so a reader never sees half a file.
            var temp = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temp)) { Log.Error($"could not write screenshot {full}"); return; }
            File.Move(temp, full, true);
            Log.Info($"screenshot written: {full} ({image.Width}×{image.Height})");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
