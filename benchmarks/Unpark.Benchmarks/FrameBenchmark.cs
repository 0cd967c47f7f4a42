using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Unpark.Desktop;
using Unpark.Desktop.Rendering;
using Unpark.Engine;
using Unpark.Game;
using Unpark.Game.Content;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Services.Utils;
using Camera = Unpark.Engine.Camera;

namespace Unpark.Benchmarks;

/// <summary>
/// <c>frame</c>: the real game drawn by the desktop renderer against raw raylib drawing the same
/// visible meshes, frame by frame in one window (needs a display: run under <c>xvfb-run</c>).
/// The game scene runs on the level with the most cars at the low quality preset, through four
/// stretches of play: the start panel, the board parked, five cars driving back and forth, and
/// coins raining on the win panel. Frames alternate: one drawn by the game's renderer
/// (<see cref="DesktopFrame"/>, exactly as the window draws it), the next by <see cref="RawFrame"/>:
/// raylib's default shader, the same meshes and camera, into an image of the same size scaled
/// into the window the same way. The simulation runs in both; the times cover the drawing call
/// (the software renderer finishes its work at the swap), the CPU time is the whole process's
/// (every renderer thread) over the same call. With the frame cap lifted, then at the 60 fps cap
/// (CPU per whole frame, waiting included).
/// Options: <c>--frames N</c> per batch and side (default 60), <c>--repeats N</c> (default 5),
/// <c>--capped-frames N</c> per side at the cap (default 180), <c>--screenshots DIR</c> (a PNG of
/// each scene as the game draws it and one as raw raylib does, "raw-…", taken after the warm-up:
/// to compare the look across changes and to see that both sides draw the same meshes),
/// <c>--without PARTS</c> (the game drawn without some of its pieces, comma-separated: sky, shadows,
/// worldui, screenui, fog, pattern — a run per piece shows what each adds to the frame).
/// </summary>
internal static class FrameBenchmark
{
    const double DT = 1.0 / 60.0;

    static string? screenshots;

    readonly record struct Row(string Scene, double[] Game, double[] Raw, double[] Ratio, double GameCpu, double RawCpu, double CappedGameCpu, double CappedRawCpu);

    public static int Run(string[] args)
    {
        int frames = Option(args, "--frames", 60), repeats = Option(args, "--repeats", 5), capped = Option(args, "--capped-frames", 180);
        int at = Array.IndexOf(args, "--screenshots");
        screenshots = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        at = Array.IndexOf(args, "--without");
        var without = at < 0 ? RenderPart.None : at + 1 < args.Length ? RenderParts.Parse(args[at + 1]) : null;
        if (without is null)
            return Fail("--without takes a comma-separated list of: " + string.Join(", ", Enum.GetNames<RenderPart>().Skip(1)).ToLowerInvariant());
        using var host = new HeadlessHost(new HostOptions { FrameDelta = DT, Seed = 1 }, GameSetup.Register);
        RenderParts.Skipped = without.Value; // after the host: a new host resets process-wide state
        Log.ConsoleLevel = LogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "Unpark frame benchmark");
        try
        {
            // The player's default preset, as the start-up applies it before the game scene.
            XSettings.SetQualitySettings(XSettings.STATE.low);
            Window.Update();
            using var game = new Timed(new DesktopFrame());
            using var raw = new Timed(new RawFrame());
            var database = GameContent.Shipped.LevelDatabase;
            int index = PlayBenchmark.Largest(database);
            var level = database.levels[index];
            var rows = new List<Row>();
            Row Scene(string name, Action? before = null, Action? after = null) =>
                Measure(name, game, raw, frames, repeats, capped, before, after);

            if (LevelStart.ToStartPanel(host, index) is { } failure) return Fail(failure);
            rows.Add(Scene("start panel"));
            host.Tap(new Vector2(20, 20));
            if (!host.StepUntil(static () => !GameController.StartStage && UITouchHandler.Enabled, 600)) return Fail("play never started");
            host.Step(120); // the board's pop-up
            rows.Add(Scene($"{level.size.X} × {level.size.Y} lot parked"));

            var drivers = PlayBenchmark.PickDrivers(level);
            var cars = drivers.Select(LevelObjectsSpawner.GetCar).ToArray();
            var camera = CameraController.MainCamera!;
            int n = 0, round = 0;
            rows.Add(Scene($"{level.size.X} × {level.size.Y}, {cars.Length} cars driving", () =>
            {
                if (n++ % PlayBenchmark.ROUND == 0) PlayBenchmark.Swipe(cars, camera, ++round);
            }));

            if (RainLoop.Begin(host) is not { } rain) return Fail("the win's own rain never ended");
            // A rain takes about 230 frames from the drop to its last coin: each batch spans one.
            rows.Add(Measure($"coin rain ({CoinsBenchmark.COINS} a rain)", game, raw, Math.Max(frames, 120), repeats, capped, rain.Before, rain.After));

            Console.WriteLine();
            Console.WriteLine($"frame: level {index + 1} ({level.size.X}×{level.size.Y}, {level.movableObjects.Length} cars), window {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()}, " +
                              $"image {Window.ImageWidth}×{Window.ImageHeight}{(Window.Scaled ? " scaled into the viewport" : "")}, both sides alike; " +
                              (RenderParts.Skipped == RenderPart.None ? "" : $"the game without: {RenderParts.Skipped}; ") +
                              $"{repeats} repeats of {frames} frames a side, alternating; ms are the median frame of a repeat, min/median/max over repeats");
            Console.WriteLine($"| scene | game ms | raw ms | ratio | CPU ms/frame game / raw (cap lifted) | CPU ms/frame at 60 fps game / raw | ratio at 60 fps |");
            Console.WriteLine($"|---|---|---|---|---|---|---|");
            foreach (var r in rows)
                Console.WriteLine($"| {r.Scene} | {Spread(r.Game)} | {Spread(r.Raw)} | {Spread(r.Ratio)} | {r.GameCpu:0.0} / {r.RawCpu:0.0} | " +
                                  $"{r.CappedGameCpu:0.0} / {r.CappedRawCpu:0.0} | {r.CappedGameCpu / r.CappedRawCpu:0.00} |");
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>One stretch of play: warm-up until both sides settle, the repeats with the cap lifted, then the capped run.</summary>
    static Row Measure(string name, Timed game, Timed raw, int frames, int repeats, int capped, Action? before, Action? after)
    {
        var gameMs = new double[frames];
        var rawMs = new double[frames];
        double gameCpu = 0, rawCpu = 0, gameThread = 0, rawThread = 0;
        void Pair(int i)
        {
            before?.Invoke(); Window.Update(); Runtime.RunFrame(DT, game); after?.Invoke();
            before?.Invoke(); Window.Update(); Runtime.RunFrame(DT, raw); after?.Invoke();
            gameMs[i] = game.LastMs; rawMs[i] = raw.LastMs;
            gameCpu += game.LastCpuMs; rawCpu += raw.LastCpuMs;
            gameThread += game.LastThreadMs; rawThread += raw.LastThreadMs;
        }
        var medians = new double[2];
        double[] Batch()
        {
            gameCpu = rawCpu = gameThread = rawThread = 0;
            for (int i = 0; i < frames; i++) Pair(i);
            medians[0] = Unpark.Benchmarks.Measure.Median(gameMs);
            medians[1] = Unpark.Benchmarks.Measure.Median(rawMs);
            return medians;
        }

        Raylib.SetTargetFPS(0);
        Unpark.Benchmarks.Measure.Settle($"frame, {name}", Batch);
        if (screenshots is not null && game.Inner is DesktopFrame desktop)
        {
            desktop.ScreenshotPath = Path.Combine(screenshots, string.Concat(name.Where(char.IsLetterOrDigit)) + ".png");
            if (raw.Inner is RawFrame plain) plain.ScreenshotPath = Path.Combine(screenshots, "raw-" + string.Concat(name.Where(char.IsLetterOrDigit)) + ".png");
            Pair(0);
            desktop.ScreenshotPath = null;
        }
        var g = new double[repeats];
        var r = new double[repeats];
        var ratio = new double[repeats];
        double gameCpuSum = 0, rawCpuSum = 0, gameThreadSum = 0, rawThreadSum = 0;
        for (int k = 0; k < repeats; k++)
        {
            Batch();
            (g[k], r[k]) = (medians[0], medians[1]);
            ratio[k] = g[k] / r[k];
            gameCpuSum += gameCpu; rawCpuSum += rawCpu;
            gameThreadSum += gameThread; rawThreadSum += rawThread;
        }

        // At the cap: the process's CPU time over whole frames (simulation, drawing and the wait).
        Raylib.SetTargetFPS(60);
        double cappedGame = 0, cappedRaw = 0;
        for (int i = 0; i < capped; i++)
        {
            cappedGame += WholeFrame(game, before, after);
            cappedRaw += WholeFrame(raw, before, after);
        }
        Raylib.SetTargetFPS(0);
        var row = new Row(name, g, r, ratio, gameCpuSum / (repeats * frames), rawCpuSum / (repeats * frames), cappedGame / capped, cappedRaw / capped);
        var view = RenderSystem.FillFrame();
        Console.WriteLine($"frame, {name}: {view.Cameras.Length} cameras, {view.CameraSprites.Length} camera sprites, {view.Canvases.Length} canvases; " +
                          $"meshes drawn: game {(game.Inner as DesktopFrame)?.Scene.LastDrawCount}, raw {(raw.Inner as RawFrame)?.LastDrawCount}");
        Console.WriteLine($"frame, {name}: game {Spread(g)} ms, raw {Spread(r)} ms, ratio {Spread(ratio)}; at 60 fps CPU {row.CappedGameCpu:0.0} / {row.CappedRawCpu:0.0} ms/frame; " +
                          $"drawing thread's own CPU per frame {gameThreadSum / (repeats * frames):0.00} / {rawThreadSum / (repeats * frames):0.00} ms");
        return row;
    }

    static double WholeFrame(IFrameRenderer renderer, Action? before, Action? after)
    {
        double cpu0 = CpuTime.Milliseconds();
        before?.Invoke(); Window.Update(); Runtime.RunFrame(DT, renderer); after?.Invoke();
        return CpuTime.Milliseconds() - cpu0;
    }

    static string Spread(double[] xs)
    {
        var s = xs.Order().ToArray();
        return $"{s[0]:0.00} / {Unpark.Benchmarks.Measure.Median(s):0.00} / {s[^1]:0.00}";
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("frame benchmark: " + message);
        return 1;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    /// <summary>A frame renderer whose drawing is timed: wall time and the process's CPU time of its last frame.</summary>
    sealed class Timed(IFrameRenderer inner) : IFrameRenderer, IDisposable
    {
        public double LastMs, LastCpuMs, LastThreadMs;
        public IFrameRenderer Inner => inner;

        public void Render(FrameView frame)
        {
            double cpu0 = CpuTime.Milliseconds(), thread0 = CpuTime.ThreadMilliseconds();
            long t0 = Stopwatch.GetTimestamp();
            inner.Render(frame);
            LastMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            LastCpuMs = CpuTime.Milliseconds() - cpu0;
            LastThreadMs = CpuTime.ThreadMilliseconds() - thread0;
        }

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}

/// <summary>
/// The same frame drawn by raylib alone: every mesh renderer the main camera sees, with raylib's
/// default material and shader, through the same camera (field of view, aspect and clip planes)
/// into an image of the game's size that is copied into the viewport as the game's is. No blob
/// shadows, canvases, text or particles: the floor that the game's drawing is measured against.
/// </summary>
internal sealed class RawFrame : IFrameRenderer, IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    readonly MeshCache meshes = new();
    Raylib_cs.Material material;
    RenderTexture2D image;
    bool loaded;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    public void Render(FrameView frame)
    {
        LastDrawCount = 0;
        if (!loaded) { material = Raylib.LoadMaterialDefault(); loaded = true; }
        int w = Window.ImageWidth, h = Window.ImageHeight;
        bool scaled = Window.Scaled;
        if (scaled)
        {
            if (image.Id == 0 || image.Texture.Width != w || image.Texture.Height != h)
            {
                if (image.Id != 0) Raylib.UnloadRenderTexture(image);
                image = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(image.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(image);
        }
        else Raylib.BeginDrawing();
        Raylib.ClearBackground(Frame.ToRaylib(RenderSettings.SkyHorizonColor));
        if (frame.MainCamera is { } cam) DrawMeshes(frame, cam, scaled ? new Rectangle(0, 0, w, h) : Window.Viewport, scaled ? h : Raylib.GetRenderHeight());
        if (scaled)
        {
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(image.Texture, new Rectangle(0, 0, w, -h), Window.Viewport, Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (ScreenshotPath is { } path)
        {
            Screenshot.Write(path, Window.Viewport);
            ScreenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    /// <summary>When set, the next frame is written to that PNG (once).</summary>
    public string? ScreenshotPath { get; set; }

    void DrawMeshes(FrameView frame, Camera cam, Rectangle viewport, int targetHeight)
    {
        // The same view and projection matrices as the game's renderer, so that both images match.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.Viewport((int)viewport.X, (int)(targetHeight - viewport.Y - viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.SetMatrixProjection(Frame.Projection(cam));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Mirror * cam.WorldToCameraMatrix * Mirror));
        // The meshes wind clockwise and the mirror into raylib's frame keeps them so on screen: cull
        // the other side, as the game does (raylib's default culls the faces the player sees).
        Rlgl.SetCullFace(0);
        var renderers = frame.Renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsLive || r is not MeshRenderer { Mesh: { } mesh } || !cam.SeesLayer(r.GameObject.Layer) || !cam.IsVisible(r.Bounds)) continue;
            if (!meshes.TryGet(mesh, out var gpu)) continue;
            Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * Mirror));
            LastDrawCount++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (image.Id != 0) Raylib.UnloadRenderTexture(image);
        meshes.Dispose();
    }
}

/// <summary>The process's CPU time, every thread's (the software renderer's workers included).</summary>
internal static partial class CpuTime
{
    const int CLOCK_PROCESS_CPUTIME_ID = 2, CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU time the process has used (without allocating on Linux).</summary>
    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(CLOCK_PROCESS_CPUTIME_ID, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Milliseconds of CPU time the calling thread has used (0 where the clock is not there).</summary>
    public static double ThreadMilliseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
}
