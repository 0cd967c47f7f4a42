using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Unpark.Desktop.Rendering;
using Unpark.Engine;
using Unpark.Game.Scenes.Dev;

namespace Unpark.Benchmarks;

/// <summary>
/// <c>render</c>: the desktop renderer's frame cost on a busy scene (40 merged cars with
/// per-renderer overrides, about 20 scenery pieces, 70 coins) drawn as the window draws it
/// (<see cref="Desktop.DesktopFrame"/>) against raw raylib drawing the same visible meshes with its
/// default shader through the same matrices and culling (<see cref="RawFrame"/>), in the same run and window
/// (540×960, no frame cap). Needs a display: run under <c>xvfb-run</c>.
/// Options: <c>--frames N</c> per round (default 120), <c>--rounds N</c> (default 5).
/// Times cover BeginDrawing to EndDrawing (the software renderer finishes its work at the swap);
/// the engine's simulation runs between frames, untimed, the same for both.
/// </summary>
internal static class RenderBenchmark
{
    public static int Run(string[] args)
    {
        int frames = Option(args, "--frames", 120), rounds = Option(args, "--rounds", 5);
        Runtime.Reset();
        Screen.SetSize(540, 960);
        RenderBench.Register();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Unpark render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            Runtime.Begin();
            Runtime.LoadFirstScene(RenderBench.NAME);
            Desktop.Window.Update();
            using var game = new Desktop.DesktopFrame();
            using var plain = new RawFrame();
            // What the engine hands a renderer at its drawing step, filled here inside the timing.
            void Ours() { Desktop.Window.Update(); game.Render(RenderSystem.FillFrame()); }
            void Raw() { Desktop.Window.Update(); plain.Render(RenderSystem.FillFrame()); }

            var oursMs = new List<double>();
            var rawMs = new List<double>();
            long oursBytes = 0;
            var medians = new double[2];
            Measure.Settle("render", () =>
            {
                medians[0] = Round(Ours, frames / 4, out _);
                medians[1] = Round(Raw, frames / 4, out _);
                return medians;
            });
            for (int i = 0; i < rounds; i++)
            {
                oursMs.Add(Round(Ours, frames, out long bytes));
                oursBytes += bytes;
                rawMs.Add(Round(Raw, frames, out _));
            }
            double ours = Median(oursMs), raw = Median(rawMs);
            int triangles = 0, draws = game.Scene.LastDrawCount;
            foreach (var r in RenderSystem.Renderers) if (r is MeshRenderer { Mesh: { } m }) triangles += m.TriangleCount;
            Console.WriteLine($"render: {RenderSystem.Renderers.Count} renderers, {draws} drawn by the renderer, {plain.LastDrawCount} by raw raylib, {triangles} triangles in the scene, 540×960");
            Console.WriteLine($"render: renderer {ours:0.00} ms/frame ({1000 / ours:0} fps), raw raylib {raw:0.00} ms/frame ({1000 / raw:0} fps), ratio {ours / raw:0.00}");
            Console.WriteLine($"render: rounds renderer [{string.Join(", ", oursMs.Select(x => x.ToString("0.00")))}], raw [{string.Join(", ", rawMs.Select(x => x.ToString("0.00")))}]");
            Console.WriteLine($"render: renderer allocated {oursBytes / (double)(rounds * frames):0.##} bytes/frame");
            Runtime.Shutdown();
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Mean milliseconds of drawing per frame over <paramref name="frames"/> frames; the simulation runs untimed in between.</summary>
    static double Round(Action draw, int frames, out long allocatedBytes)
    {
        double total = 0;
        allocatedBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            Runtime.RunFrame(1.0 / 60.0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            draw();
            total += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        return total / frames;
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
