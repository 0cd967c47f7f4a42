using System.Numerics;
using Raylib_cs;
using Unpark.Engine;
using Marker = Unpark.Game.Scenes.Dev.RenderCheck.Marker;
using Scene = Unpark.Game.Scenes.Dev.RenderCheck;
using Image = Raylib_cs.Image;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// <c>--render-check</c>: runs the render-check scenes in the real window for a few frames each,
/// then reads every screenshot back and checks that what was drawn is where the engine's camera
/// math says. Markers: the red marker's pixel is red, the +x marker is drawn right of the −x
/// marker (both found in the image itself and where projected), and the image is not of one
/// colour. The real scenery: a road's dashes far off at a grazing angle are whole, the bays
/// lie on the lot's cells, and where roads cross no line shows. Exit code 0 when every check
/// holds, 1 otherwise.
/// </summary>
internal static class RenderCheckRun
{
    public static int Run(IReadOnlyList<string> rest)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"unpark-render-check-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        int failed = 0;
        failed += Shoot(Scene.NAME, "markers", dir, rest, CheckMarkers);
        foreach (var shot in Scene.SceneryShots)
            failed += Shoot(shot.Scene, shot.Title, dir, rest, image => CheckProbes(image, shot.Probes));
        if (failed > 0)
        {
            Console.Error.WriteLine($"render check: the screenshots stay in {dir}");
            return 1;
        }
        Directory.Delete(dir, true);
        return 0;
    }

    /// <summary>Runs one scene in the window, checks its last frame; 1 when it failed, else 0.</summary>
    static int Shoot(string sceneName, string title, string dir, IReadOnlyList<string> rest, Func<Image, List<string>> check)
    {
        var shot = Path.Combine(dir, sceneName + ".png");
        string[] args = ["--scene", sceneName, "--frames", "5", "--dt", "0.016666", "--screenshot", shot, "--data-dir", dir, .. rest];
        var options = CommandLine.Parse(args);
        if (options.Error is not null) { Console.Error.WriteLine("render check: " + options.Error); return 1; }
        int code = DesktopHost.Run(options);
        if (code != 0) { Console.Error.WriteLine($"render check: {title}: the run failed with code {code}"); return 1; }
        if (!File.Exists(shot)) { Console.Error.WriteLine($"render check: {title}: FAILED, no screenshot at {shot}"); return 1; }

        var image = Raylib.LoadImage(shot);
        try
        {
            var failures = check(image);
            // A broken picture fails at many points: the first few say enough.
            foreach (var f in failures.Take(12)) Console.Error.WriteLine($"render check: {title}: FAILED, {f}");
            if (failures.Count > 12) Console.Error.WriteLine($"render check: {title}: ... and {failures.Count - 12} more");
            if (failures.Count > 0) return 1;
            Console.WriteLine($"render check: {title}: ok ({image.Width}×{image.Height})");
            return 0;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static List<string> CheckMarkers(Image image)
    {
        var failures = new List<string>();
        int w = image.Width, h = image.Height;

        // Not of one colour: the background may not cover (nearly) everything.
        var first = Raylib.GetImageColor(image, 0, 0);
        int same = 0, total = 0;
        for (int y = 0; y < h; y += 2)
            for (int x = 0; x < w; x += 2, total++)
                if (Close(Raylib.GetImageColor(image, x, y), first, 8)) same++;
        if (same > total * 0.995) failures.Add($"the image is of one colour ({first.R},{first.G},{first.B})");

        foreach (var m in Scene.Markers)
        {
            if (!float.IsFinite(m.Screen.X)) { failures.Add($"{m.Name}: the scene never projected it"); continue; }
            var at = Pixel(m.Screen, h);
            if (at.X < 2 || at.Y < 2 || at.X >= w - 2 || at.Y >= h - 2) { failures.Add($"{m.Name}: projected off screen at {m.Screen}"); continue; }
            // The projected pixel and its 8 neighbours all carry the marker's colour.
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    var c = Raylib.GetImageColor(image, at.X + dx, at.Y + dy);
                    if (!Close(c, new Raylib_cs.Color(m.Rgb.R, m.Rgb.G, m.Rgb.B, (byte)255), 40))
                    {
                        failures.Add($"{m.Name}: pixel ({at.X + dx},{at.Y + dy}) from the top-left is ({c.R},{c.G},{c.B}), expected ({m.Rgb.R},{m.Rgb.G},{m.Rgb.B})");
                        dy = dx = 2;
                    }
                }
        }

        // Handedness from the image alone: where the green and blue pixels are.
        float plusX = CentroidX(image, Scene.PlusX), minusX = CentroidX(image, Scene.MinusX);
        if (float.IsNaN(plusX) || float.IsNaN(minusX)) failures.Add("the ±x markers were not drawn (face culling?)");
        else if (plusX <= minusX) failures.Add($"the +x marker is drawn at x {plusX:0} left of the −x marker at {minusX:0}: the image is mirrored");
        if (!(Scene.PlusX.Screen.X > Scene.MinusX.Screen.X)) failures.Add($"the camera math puts +x at {Scene.PlusX.Screen.X} and −x at {Scene.MinusX.Screen.X}");
        return failures;
    }

    /// <summary>
    /// Each probe's pixel shows its look: paint is bright in every channel, asphalt dark in every
    /// channel (the two are far apart under any light the scenery has).
    /// </summary>
    static List<string> CheckProbes(Image image, Scene.Probe[] probes)
    {
        var failures = new List<string>();
        if (probes.Length == 0) failures.Add("the scene has no probes");
        foreach (var p in probes)
        {
            if (!float.IsFinite(p.Screen.X)) { failures.Add($"{p.Name}: the scene never projected it"); continue; }
            var at = Pixel(p.Screen, image.Height);
            if (p.Screen.Z <= 0 || at.X < 0 || at.Y < 0 || at.X >= image.Width || at.Y >= image.Height) { failures.Add($"{p.Name}: projected off screen at {p.Screen}"); continue; }
            var c = Raylib.GetImageColor(image, at.X, at.Y);
            int lo = Math.Min(c.R, Math.Min(c.G, c.B)), hi = Math.Max(c.R, Math.Max(c.G, c.B));
            bool ok = p.Look == Scene.Look.Paint ? lo >= 170 : hi <= 140;
            if (!ok) failures.Add($"{p.Name}: pixel ({at.X},{at.Y}) from the top-left is ({c.R},{c.G},{c.B}), expected {p.Look.ToString().ToLowerInvariant()}");
        }
        return failures;
    }

    /// <summary>Screen point (bottom-left origin, pixel units) to the image's pixel (top-left origin).</summary>
    static (int X, int Y) Pixel(Vector3 screen, int height) => ((int)MathF.Floor(screen.X), (int)MathF.Floor(height - screen.Y));

    static float CentroidX(Image image, Marker m)
    {
        var want = new Raylib_cs.Color(m.Rgb.R, m.Rgb.G, m.Rgb.B, (byte)255);
        double sum = 0; int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Close(Raylib.GetImageColor(image, x, y), want, 40)) { sum += x; n++; }
        return n < 20 ? float.NaN : (float)(sum / n);
    }

    static bool Close(Raylib_cs.Color a, Raylib_cs.Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
