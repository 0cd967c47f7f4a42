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

    /// <summary>A frame longer than this is logged at debug level (<c>--verbose</c>): a player sees it as a stall.</summary>
    const double SLOW_FRAME_SECONDS = 0.05;

    public static int Run(CommandLine options)
    {
        var host = options.ToHostOptions();
        // The monkey never plays on the player's data: a fresh folder, removed at the end.
        string? scratch = host.ScratchData && host.DataDir is null ? Directory.CreateTempSubdirectory("unpark-monkey-").FullName : null;
        try { return Run(options, host with { DataDir = host.DataDir ?? scratch }); }
        finally
        {
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    static int Run(CommandLine options, HostOptions host)
    {
        // Opening the window (the graphics driver loading, its shaders compiled) is the longest
        // step before the first frame: the engine and the game are set up meanwhile on a worker.
        // Nothing of ours runs on this thread until the worker is done.
        var setUp = Task.Run(() => SetUp(options, host));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Unpark");
        var scene = setUp.GetAwaiter().GetResult();
        if (scene is null)
        {
            Raylib.CloseWindow();
            return CommandLine.BadOptionsExit;
        }

        int exit = 0;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close"
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        WindowIcon.Apply();
        WindowMemory.Restore();
        Audio.RaylibAudio.Start();
        RawButtons.Start();
        ShutdownSignals.Start();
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
                if (Application.FatalError is { } fatal)
                {
                    UI.ErrorScreen.Show(fatal, host.Frames is { } frames ? Math.Max(1, frames - n) : null, options.Screenshot);
                    break;
                }
                ApplyFrameRate();
                Window.Update();
                WindowMemory.Track();
                PointerInput.Poll();
                KeyInput.Poll();
                GamepadInput.Poll();

                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; Runtime.NotifyFocus(focused); }
                bool nowMinimized = Raylib.IsWindowMinimized();
                if (nowMinimized != minimized) { minimized = nowMinimized; Runtime.NotifyPause(minimized); }

                bool last = host.Frames is { } limit && n + 1 >= limit;
                frame.ScreenshotPath = last ? options.Screenshot : null;
                double frameTime = Raylib.GetFrameTime();
                if (frameTime > SLOW_FRAME_SECONDS && n > 0) Log.Debug($"slow frame {n - 1}: {frameTime * 1000:0} ms");
                double dt = host.FrameDelta ?? frameTime;
                Runtime.RunFrame(dt, frame);
                if (last || Application.QuitRequested || ShutdownSignals.Received) break;
            }
            ShutdownSignals.Report();
            Runtime.Shutdown();
            if (options.Screenshot is { } shot && !frame.ScreenshotWritten)
            {
                string why = frame.ScreenshotError ?? "the run ended before its last frame (--frames N)";
                Log.Error($"no screenshot written to {shot}: {why}");
                exit = CommandLine.RunFailedExit;
            }
            LogFile.Close();
        }
        catch (Exception e) when (options.Monkey is not null)
        {
            Console.Error.WriteLine($"monkey: the run threw at frame {Time.FrameCount} (seed {options.Seed}): {e}");
            return CommandLine.MonkeyFailedExit;
        }
        finally
        {
            WindowMemory.Save();
            ShutdownSignals.Stop();
            RawButtons.Stop();
            Audio.RaylibAudio.Stop();
            Raylib.CloseWindow();
        }
        if (Application.FatalError is not { } error) return options.Monkey is null || exit != 0 ? exit : MonkeyRun.Report(options);
        Console.Error.WriteLine("Unpark: " + error);
        return CommandLine.FatalErrorExit;
    }

    /// <summary>The engine started, the game registered and configured; the scene to start with, or null when the options cannot be used.</summary>
    static string? SetUp(CommandLine options, HostOptions host)
    {
        Runtime.Start(host);
        var scene = Startup.Prepare(options, options.Monkey is null ? null : static (w, h) => Raylib.SetWindowSize(w, h));
        // While the window, the sound device and the loading screen come up, a worker makes the
        // sounds and pictures and has the game's and this host's code compiled.
        if (scene is not null) Game.Scenes.GamePreload.Start(typeof(DesktopHost).Assembly);
        return scene;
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
/// The window and the game's viewport in it. The game fills the window at any shape: the
/// viewport is the whole window, and the engine's screen size is the viewport's — or, when the
/// game asked for a resolution, the size of the image it is drawn at.
/// </summary>
internal static class Window
{
    /// <summary>The viewport in window pixels (top-left origin, as raylib draws).</summary>
    public static Rectangle Viewport { get; private set; }

    public static void Update()
    {
        FollowFullScreen();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Viewport = new Rectangle(0, 0, w, h);
        var image = ImageSize(w, h, Screen.RequestedResolution);
        if (image != (ImageWidth, ImageHeight)) Log.Info($"drawing the game at {image.Item1}×{image.Item2}");
        (ImageWidth, ImageHeight) = image;
        Screen.SetSize(ImageWidth, ImageHeight);
    }

    static bool fullScreen;

    /// <summary>
    /// The window follows the game's full-screen wish, whoever made it (F11, see
    /// <see cref="KeyInput"/>, or the settings screen's switch).
    /// </summary>
    static void FollowFullScreen()
    {
        if (Screen.FullScreen == fullScreen) return;
        fullScreen = Screen.FullScreen;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Size in pixels of the image the game is drawn at: the viewport's unless the game asked for a smaller resolution.</summary>
    public static int ImageWidth { get; private set; }
    public static int ImageHeight { get; private set; }

    /// <summary>True when the game is drawn into an image smaller than the viewport and scaled up into it.</summary>
    public static bool Scaled => ImageWidth != (int)Viewport.Width || ImageHeight != (int)Viewport.Height;

    /// <summary>
    /// The image for a viewport of <paramref name="viewportWidth"/> × <paramref name="viewportHeight"/>
    /// when the game asked for <paramref name="requested"/>. The resolution asked for is a ceiling,
    /// never a supersample: the image has the viewport's shape and is at most its size. The game
    /// picks its resolution as a phone's width (720 at low quality, 1080 at high) with the height
    /// from the screen's shape at that moment, so its width is what counts: it bounds the
    /// viewport's shorter side, whatever shape the window has then or takes later (720 × 1280 in
    /// a 1080 × 1920 window, 1280 × 720 in a 1920 × 1080 one, the window's own 540 × 960). The
    /// player's window is never resized and full screen is never forced for it.
    /// </summary>
    internal static (int Width, int Height) ImageSize(int viewportWidth, int viewportHeight, (int Width, int Height)? requested)
    {
        viewportWidth = Math.Max(1, viewportWidth);
        viewportHeight = Math.Max(1, viewportHeight);
        int shorter = Math.Min(viewportWidth, viewportHeight);
        if (requested is not { } r || r.Width >= shorter) return (viewportWidth, viewportHeight);
        float scale = r.Width / (float)shorter;
        return (Math.Max(1, (int)MathF.Round(viewportWidth * scale)), Math.Max(1, (int)MathF.Round(viewportHeight * scale)));
    }

    /// <summary>Window pixel (top-left origin) to game screen pixel (image pixels, bottom-left origin).</summary>
    public static Vector2 ToScreen(Vector2 window)
    {
        float scale = Viewport.Width > 0 ? ImageWidth / Viewport.Width : 1f;
        return new((window.X - Viewport.X) * scale, (Viewport.Height - (window.Y - Viewport.Y)) * scale);
    }
}

/// <summary>
/// The mouse as the primary pointer. Every press and release reaches the engine, in order, even
/// when both happen between two polls: from <see cref="RawButtons"/> where X11 offers them,
/// else from raylib's button state and its pressed and released flags.
/// </summary>
internal static class PointerInput
{
    static bool held;
    static Vector2 last = new(float.NaN);
    static readonly List<bool> changes = [];

    static PointerInput() => ProcessState.OnReset(static () => { held = false; last = new(float.NaN); });

    public static void Poll()
    {
        var p = Window.ToScreen(Raylib.GetMousePosition());
        changes.Clear();
        if (RawButtons.Active) RawButtons.Drain(changes, Raylib.IsCursorOnScreen());
        else Changes(held, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), changes);
        Queue(p, changes);
    }

    /// <summary>
    /// The button's changes since the last poll from its state then and now and raylib's flags
    /// (true for a press, false for a release). Both flags with no change of state are a press
    /// and release (or release and press) between the polls.
    /// </summary>
    internal static void Changes(bool wasDown, bool down, bool pressed, bool released, List<bool> into)
    {
        if (down != wasDown) into.Add(down);
        else if (pressed && released)
        {
            into.Add(!down);
            into.Add(down);
        }
    }

    /// <summary>Queues a move to <paramref name="p"/> and the button's changes there, in order.</summary>
    internal static void Queue(Vector2 p, List<bool> buttonChanges)
    {
        // A press is where the pointer is: it needs no move before it.
        if (p != last && !(buttonChanges.Count > 0 && buttonChanges[0])) Input.Enqueue(PointerEventKind.Move, p);
        foreach (bool press in buttonChanges)
        {
            Input.Enqueue(press ? PointerEventKind.Down : PointerEventKind.Up, p);
            held = press;
        }
        last = p;
    }
}

/// <summary>
/// The keys the game reads (the back key, the keys of keyboard play), and F11 for full screen.
/// raylib's key state, like the mouse's, only shows what is held at each poll, so a key pressed
/// and let go between two polls (a quick tap, a scripted key) would be lost: its queue of pressed
/// keys still has it, and the press and the release both reach the engine.
/// </summary>
internal static class KeyInput
{
    static readonly (KeyboardKey Raylib, Key Game)[] keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.R, Key.R), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
    ];
    static readonly bool[] held = new bool[keys.Length];
    static readonly bool[] queued = new bool[keys.Length];
    static readonly List<bool> changes = [];

    public static void Poll()
    {
        Array.Clear(queued);
        for (int code; (code = Raylib.GetKeyPressed()) != 0;)
            for (int i = 0; i < keys.Length; i++)
                if ((int)keys[i].Raylib == code) queued[i] = true;
        for (int i = 0; i < keys.Length; i++)
        {
            var (rk, gk) = keys[i];
            changes.Clear();
            held[i] = Changes(held[i], Raylib.IsKeyDown(rk), queued[i] || Raylib.IsKeyPressed(rk), changes);
            foreach (bool down in changes)
            {
                Input.EnqueueKey(gk, down);
                if (down && gk == Key.F11) Screen.FullScreen = !Screen.FullScreen;
            }
        }
    }

    /// <summary>
    /// A key's changes since the last poll (true a press, false a release) from whether it was
    /// held then, is down now and was pressed in between; returns whether it is held now. Presses
    /// the system repeats while the key stays down are not new presses.
    /// </summary>
    internal static bool Changes(bool wasHeld, bool down, bool pressed, List<bool> into)
    {
        if (pressed && !wasHeld || down && !wasHeld) into.Add(true);
        if (!down && (wasHeld || pressed)) into.Add(false);
        return down;
    }
}

/// <summary>Draws one frame: the 3D scene, then the screen-space UI, and takes the screenshot.</summary>
internal sealed class DesktopFrame : IFrameRenderer, IDisposable
{
    readonly UI.UiRenderer ui = new();
    readonly Rendering.SceneRenderer scene;

    /// <summary>The scene renderer (diagnostics and benchmarks read its counts).</summary>
    internal Rendering.SceneRenderer Scene => scene;

    public DesktopFrame() { scene = new Rendering.SceneRenderer(ui); }

    /// <summary>When set, this frame is written to that PNG before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    public void Render(FrameView frame)
    {
        SetTarget(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        scene.BeforeDrawing(frame);
        if (Window.Scaled) DrawImage(frame);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        if (Window.Scaled)
        {
            // The image is opaque: copy it as it is, rather than blending its alpha over the backdrop.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var size = new Vector2(image.Texture.Width, image.Texture.Height);
            Raylib.DrawTexturePro(image.Texture, new Rectangle(0, 0, size.X, -size.Y), Window.Viewport, Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            scene.Draw(frame, Window.Viewport);
            scene.DrawOverlay(frame, Window.Viewport);
        }
        if (ScreenshotPath is { } path)
        {
            ScreenshotError = Screenshot.Write(path, Window.Viewport);
            ScreenshotWritten = ScreenshotError is null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>True once the screenshot asked for has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Why the last screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    static readonly Raylib_cs.Color Backdrop = new(20, 20, 24, 255);
    RenderTexture2D image;

    /// <summary>Size of what is being drawn into: the window, or the game's image while it is drawn.</summary>
    public static int TargetWidth { get; private set; }
    public static int TargetHeight { get; private set; }

    static void SetTarget(int width, int height) => (TargetWidth, TargetHeight) = (width, height);

    /// <summary>Draws the scene and its screen-space UI into the image at the game's resolution.</summary>
    void DrawImage(FrameView frame)
    {
        int w = Window.ImageWidth, h = Window.ImageHeight;
        if (image.Id == 0 || image.Texture.Width != w || image.Texture.Height != h)
        {
            if (image.Id != 0) Raylib.UnloadRenderTexture(image);
            image = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(image.Texture, TextureFilter.Bilinear);
        }
        var whole = new Rectangle(0, 0, w, h);
        SetTarget(w, h);
        Raylib.BeginTextureMode(image);
        Raylib.ClearBackground(Backdrop);
        scene.Draw(frame, whole);
        scene.DrawOverlay(frame, whole);
        Raylib.EndTextureMode();
        SetTarget(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        if (image.Id != 0) Raylib.UnloadRenderTexture(image);
        scene.Dispose();
        ui.Dispose();
    }
}

/// <summary>Writes the game's viewport of the current frame to a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Writes the PNG; returns null, or why it could not be written (the file is then left as it was).</summary>
    public static string? Write(string path, Rectangle viewport)
    {
        Rlgl.DrawRenderBatchActive(); // everything queued must be on screen before reading it back
        string full, temp;
        try
        {
            full = Path.GetFullPath(path);
            temp = full + ".tmp.png";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if ((int)viewport.Width != image.Width || (int)viewport.Height != image.Height)
                Raylib.ImageCrop(ref image, viewport);
            // Export to a temporary name and rename, so a reader never sees half a file.
            if (!Raylib.ExportImage(image, temp)) return $"could not write {temp}";
            File.Move(temp, full, true);
            Log.Info($"screenshot written: {full} ({image.Width}×{image.Height})");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
